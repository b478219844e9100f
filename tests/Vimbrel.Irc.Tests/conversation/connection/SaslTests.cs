/*
 * Plays the server's side of a SASL PLAIN login against a client connected through Loopback. A
 * full login runs from the sasl offer in CAP LS through the acknowledged request and the
 * "AUTHENTICATE +" prompt to a result numeric, and the client's lines are checked between these
 * steps. CAP END has to come after the numeric, since it closes the negotiation. Several tests
 * start from OpenWithPasswordAsync, which has already read the registration lines, so the next
 * line expected is the client's answer to CAP LS.
 */
using System.Text;
using Vimbrel.Irc.Conversation;
using Vimbrel.Irc.Conversation.Connection;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Connection;

public sealed class SaslTests
{
    /// <summary>
    /// The space and the non-ASCII letter test the encoding: ü is two bytes in UTF-8, so the
    /// password is 10 bytes, and "me\0me\0" before it makes 16, or 24 Base64 characters, well
    /// within one piece.
    /// </summary>
    private const string Password = "hunter2 ü";

    // A client whose own user has an account password; the registration lines are read.
    private static async Task<Loopback> OpenWithPasswordAsync()
    {
        var loopback = await Loopback.ConnectAsync(Loopback.Me with { AccountPassword = Password });
        // The account password is for the login alone: no PASS line carries it.
        await loopback.Server.ExpectAsync("CAP LS 302", "NICK me", "USER user6x hostname servername :user6x");
        return loopback;
    }

    // Bare "sasl" (3.1) and "sasl=" with mechanisms (3.2) both start the login when PLAIN is offered.
    [Theory]
    [InlineData("sasl multi-prefix")]
    [InlineData("sasl=PLAIN,EXTERNAL multi-prefix")]
    [InlineData("sasl=EXTERNAL,PLAIN multi-prefix")]
    public async Task An_account_password_logs_in_with_plain_and_cap_end_waits_for_the_result(string offer)
    {
        await using var loopback = await OpenWithPasswordAsync();

        await loopback.Server.SendAsync($":irc.test CAP * LS :{offer}");
        // The request lists sasl last although the offer has it first, and without its mechanism
        // list: the order is the client's, not the server's.
        await loopback.Server.ExpectAsync("CAP REQ :multi-prefix sasl");
        await loopback.Server.SendAsync(":irc.test CAP me ACK :multi-prefix sasl");
        await loopback.Server.ExpectAsync("AUTHENTICATE PLAIN");
        await loopback.Server.SendAsync("AUTHENTICATE +");
        await loopback.Server.ExpectAsync($"AUTHENTICATE {Base64("me\0me\0" + Password)}");
        await loopback.Server.SendAsync(":irc.test 900 me me!user6x@host me :You are now logged in as me", ":irc.test 903 me :SASL authentication successful");
        await loopback.Server.ExpectAsync("CAP END");
        await loopback.ExpectAliveAsync();

        // The account comes with the 900 line; the 903 after it names none and only ends the
        // login.
        Assert.Equal("me", loopback.Client.Users.Snapshot()[0].Account);
    }

    [Fact]
    public async Task Sasl_offering_only_other_mechanisms_is_not_asked_for()
    {
        // The account password is set here too, so the missing PLAIN is the one thing that keeps
        // sasl out of the request.
        await using var loopback = await OpenWithPasswordAsync();

        await loopback.Server.SendAsync(":irc.test CAP * LS :sasl=EXTERNAL,SCRAM-SHA-256 multi-prefix");
        await loopback.Server.ExpectAsync("CAP REQ :multi-prefix");
    }

    // A server that asks again and again gets the password once; a later offer of sasl on the same
    // connection starts no second login.
    [Fact]
    public async Task The_login_runs_once_per_connection()
    {
        await using var loopback = await OpenWithPasswordAsync();
        // The ACK goes out with the offer, before the request has been read, so the client's two
        // answers can be expected together.
        await loopback.Server.SendAsync(":irc.test CAP * LS :sasl cap-notify", ":irc.test CAP me ACK :cap-notify sasl");
        await loopback.Server.ExpectAsync("CAP REQ :cap-notify sasl", "AUTHENTICATE PLAIN");

        // The first "+" is answered and the other 49 are not: a second answer would turn up below
        // where CAP END is expected.
        for (int i = 0; i < 50; i++)
        {
            await loopback.Server.SendAsync("AUTHENTICATE +");
        }

        await loopback.Server.ExpectAsync($"AUTHENTICATE {Base64("me\0me\0" + Password)}");
        await loopback.Server.SendAsync(":irc.test 904 me :SASL authentication failed");
        await loopback.Server.ExpectAsync("CAP END");
        // Withdrawing sasl first makes the NEW a fresh offer rather than a repeat of one already
        // acknowledged.
        await loopback.Server.SendAsync(":irc.test CAP me DEL :sasl", ":irc.test CAP me NEW :sasl");
        await loopback.ExpectAliveAsync();
    }

    [Theory]
    [InlineData("904", "SASL authentication failed")]
    [InlineData("905", "SASL message too long")]
    public async Task A_refused_login_is_reported_and_the_connection_goes_on(string numeric, string text)
    {
        await using var loopback = await OpenWithPasswordAsync();
        // The event completes this task on the thread that raises it; the option keeps the rest of
        // the test from running there. TrySetResult lets a second event pass, where SetResult
        // would throw.
        var refused = new TaskCompletionSource<AccountLoginEventArgs>(TaskCreationOptions.RunContinuationsAsynchronously);
        loopback.Client.AccountLoginRefused += (_, e) => refused.TrySetResult(e);

        await loopback.Server.SendAsync(":irc.test CAP * LS :sasl", ":irc.test CAP me ACK :sasl");
        await loopback.Server.ExpectAsync("CAP REQ :sasl", "AUTHENTICATE PLAIN");
        await loopback.Server.SendAsync($":irc.test {numeric} me :{text}");
        await loopback.Server.ExpectAsync("CAP END");
        await loopback.ExpectAliveAsync();

        // The event is awaited with a limit, so a refusal that is never reported fails the test
        // instead of hanging it.
        var e = await refused.Task.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        Assert.Equal((numeric, text, ""), (e.Numeric, e.Text, e.Account));
        Assert.Equal("", loopback.Client.Users.Snapshot()[0].Account);
    }

    [Fact]
    public void The_identitys_text_form_names_no_password()
    {
        // Both passwords contain "secret", so one check covers the server's and the account's. The
        // check for "me" keeps an empty text from passing.
        var identity = new IrcIdentity("me", "u", "r", "server-secret") { AccountPassword = "account-secret" };

        var text = identity.ToString();

        Assert.DoesNotContain("secret", text, StringComparison.Ordinal);
        Assert.Contains("me", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// No "AUTHENTICATE +" is sent here, so the result arrives before the password was asked for,
    /// and CAP END must still follow.
    /// </summary>
    [Theory]
    [InlineData("904")]
    [InlineData("905")]
    [InlineData("906")]
    [InlineData("907")]
    public async Task Any_sasl_result_ends_the_negotiation(string numeric)
    {
        await using var loopback = await OpenWithPasswordAsync();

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
        // "n\0n\0" takes 4 bytes and each 'p' one, so 300 plain bytes need a password of 296. 301
        // bytes encode to 404 characters, sent as 400 and 4.
        var password = new string('p', plainBytes - "n\0n\0".Length);
        await using var loopback = await Loopback.ConnectAsync(new IrcIdentity("n", "u", "r") { AccountPassword = password });
        await loopback.Server.ExpectAsync("CAP LS 302", "NICK n", "USER u hostname servername :r");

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

        // A full last piece looks like one with more to come, so a lone "+" has to end it. After a
        // shorter piece none is due, and a stray one would be met below in place of CAP END.
        if (endsWithPlus)
        {
            await loopback.Server.ExpectAsync("AUTHENTICATE +");
        }

        // The nick fills both name fields, not the user name "u". The closing "+" is no part of
        // the Base64 text and is left out of the joined pieces.
        Assert.Equal(Base64($"n\0n\0{password}"), sent.ToString());

        // The exchange is over: a second "+" gets nothing, the result ends the negotiation.
        await loopback.Server.SendAsync("AUTHENTICATE +", ":irc.test 903 n :ok");
        await loopback.Server.ExpectAsync("CAP END");
    }

    [Fact]
    public async Task Authenticate_without_sasl_is_passed_over()
    {
        // No sasl was negotiated on this connection, so neither the prompt nor the result belongs
        // to a login, and the client must simply stay connected.
        await using var loopback = await Loopback.OpenAsync();

        await loopback.Server.SendAsync("AUTHENTICATE +", ":irc.test 903 me :ok");

        await loopback.ExpectAliveAsync();
    }

    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
}
