using System.Text;
using Xunit;

namespace Vimbrel.Irc.Tests.Connection;

public sealed class SaslTests
{
    [Fact]
    public async Task Bare_sasl_runs_plain_and_cap_end_waits_for_the_result()
    {
        await using var loopback = await Loopback.OpenAsync();

        await loopback.Server.SendAsync(":irc.test CAP * LS :sasl multi-prefix");
        await loopback.Server.ExpectAsync("CAP REQ :multi-prefix sasl");
        await loopback.Server.SendAsync(":irc.test CAP me ACK :multi-prefix sasl");
        await loopback.Server.ExpectAsync("AUTHENTICATE PLAIN");
        await loopback.Server.SendAsync("AUTHENTICATE +");
        await loopback.Server.ExpectAsync($"AUTHENTICATE {Base64("me\0me\0")}");
        await loopback.Server.SendAsync(":irc.test 903 me :SASL authentication successful");
        await loopback.Server.ExpectAsync("CAP END");
    }

    [Theory]
    [InlineData("904")]
    [InlineData("905")]
    [InlineData("906")]
    [InlineData("907")]
    public async Task Any_sasl_result_ends_the_negotiation(string numeric)
    {
        await using var loopback = await Loopback.OpenAsync();

        await loopback.Server.SendAsync(":irc.test CAP * LS :sasl", ":irc.test CAP me ACK :sasl");
        await loopback.Server.ExpectAsync("CAP REQ :sasl", "AUTHENTICATE PLAIN");
        await loopback.Server.SendAsync($":irc.test {numeric} me :no");
        await loopback.Server.ExpectAsync("CAP END");
        await loopback.ExpectAliveAsync();
    }

    // "n\0n\0" plus a password, sized so that the Base64 text is exactly 400 or 800 characters
    // (300 or 600 bytes), or one piece and a bit.
    [Theory]
    [InlineData(300, new[] { 400 }, true)]
    [InlineData(600, new[] { 400, 400 }, true)]
    [InlineData(301, new[] { 400, 4 }, false)]
    [InlineData(10, new[] { 16 }, false)]
    public async Task Plain_message_goes_in_400_character_pieces(int plainBytes, int[] pieces, bool endsWithPlus)
    {
        var password = new string('p', plainBytes - "n\0n\0".Length);
        await using var loopback = await Loopback.ConnectAsync(new IrcIdentity("n", "u", "r", password));
        await loopback.Server.ExpectAsync("CAP LS 302", $"PASS {password}", "NICK n", "USER u hostname servername :r");

        await loopback.Server.SendAsync(":irc.test CAP * LS :sasl", ":irc.test CAP n ACK :sasl");
        await loopback.Server.ExpectAsync("CAP REQ :sasl", "AUTHENTICATE PLAIN");
        await loopback.Server.SendAsync("AUTHENTICATE +");

        var sent = new StringBuilder();
        foreach (var length in pieces)
        {
            var line = await loopback.Server.ReadLineAsync();
            Assert.StartsWith("AUTHENTICATE ", line, StringComparison.Ordinal);
            Assert.Equal(length, line.Length - "AUTHENTICATE ".Length);
            sent.Append(line["AUTHENTICATE ".Length..]);
        }

        if (endsWithPlus)
        {
            await loopback.Server.ExpectAsync("AUTHENTICATE +");
        }

        Assert.Equal(Base64($"n\0n\0{password}"), sent.ToString());

        // The exchange is over: a second "+" gets nothing, the result ends the negotiation.
        await loopback.Server.SendAsync("AUTHENTICATE +", ":irc.test 903 n :ok");
        await loopback.Server.ExpectAsync("CAP END");
    }

    [Fact]
    public async Task Authenticate_without_sasl_is_passed_over()
    {
        await using var loopback = await Loopback.OpenAsync();

        await loopback.Server.SendAsync("AUTHENTICATE +", ":irc.test 903 me :ok");

        await loopback.ExpectAliveAsync();
    }

    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
}
