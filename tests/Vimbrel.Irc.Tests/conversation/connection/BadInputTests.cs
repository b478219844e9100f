/*
 * Feeds malformed, cut-short and overlong lines to the client and checks that each costs at most
 * the line itself. Most tests send over a loopback connection, let ExpectAliveAsync show that the
 * client still handles input, and only then look at the recorded events. The last one hands lines
 * straight to a client that was never connected.
 */
using System.Text;
using Vimbrel.Irc.Conversation;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Connection;

public sealed class BadInputTests
{
    /// <summary>
    /// Rows are bytes, not strings, because 0xFF and 0xFE cannot come out of UTF-8 encoding. The
    /// 400 capability names take about 2,700 bytes, so that row also exceeds the 1024-byte line
    /// limit.
    /// </summary>
    public static TheoryData<string, byte[]> BadLines => new()
    {
        { "CAP without parameters", Line("CAP") },
        { "CAP without a subcommand", Line(":irc.test CAP *") },
        { "CAP ACK without a list", Line(":irc.test CAP me ACK") },
        { "CAP DEL without a list", Line(":irc.test CAP me DEL") },
        { "PING without a parameter", Line("PING") },
        { "005 without parameters", Line(":irc.test 005") },
        { "005 with the target alone", Line(":irc.test 005 me") },
        { "hundreds of capability names", Line($":irc.test CAP * LS :{string.Join(' ', Enumerable.Range(0, 400).Select(i => $"cap{i}"))}") },
        { "tags without a key", Line("@ CMD") },
        { "empty tags alone", Line("@;;") },
        { "tag with an empty key", Line("@=x") },
        { "prefix alone", Line(":irc.test") },
        { "spaces alone", Line("   ") },
        { "NUL bytes", [.. "PING :a"u8, 0, .. "b\r\n"u8] },
        { "CR inside a PING", Line("PING :a\rb") },
        { "invalid UTF-8", [.. "PRIVMSG #c :"u8, 0xFF, 0xFE, .. "\r\n"u8] },
        { "a line of 5000 bytes", Line($"PRIVMSG #c :{new string('x', 5000)}") },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public async Task Bad_line_is_dropped_and_the_next_good_line_is_handled(string name, byte[] bytes)
    {
        // The name only labels the row in the test results.
        _ = name;
        await using var loopback = await Loopback.OpenAsync();

        await loopback.Server.SendRawAsync(bytes);

        // This goes before the event check: an empty list read before the line was handled would
        // prove nothing.
        await loopback.ExpectAliveAsync();
        Assert.Empty(loopback.Events.TakeNetworkErrors());
    }

    // Lines cut short of a parameter their handling reads: each is refused as malformed, never
    // by a handler indexing past its parameters.
    [Theory]
    [InlineData(":irc.test 311 me bob b")]
    [InlineData(":irc.test 318 me")]
    [InlineData(":irc.test 352 me #room b bob.test irc.test")]
    [InlineData(":irc.test 354 me")]
    [InlineData(":irc.test 315 me")]
    [InlineData(":irc.test 366 me")]
    [InlineData(":bob!b@h JOIN")]
    [InlineData(":bob!b@h PART")]
    [InlineData(":op!o@h KICK #room")]
    [InlineData(":bob!b@h NICK")]
    [InlineData(":bob!b@h ACCOUNT")]
    [InlineData(":bob!b@h CHGHOST nb")]
    [InlineData(":bob!b@h PRIVMSG")]
    public async Task A_line_short_of_its_parameters_is_dropped_as_malformed(string line)
    {
        await using var loopback = await Loopback.OpenAsync();

        await loopback.Server.SendAsync(line);
        await loopback.ExpectAliveAsync();

        // The exception type is part of the expected text, so an index error caught and reported
        // by the reader would still fail here.
        Assert.StartsWith("Dropped an incoming line (FormatException:", Assert.Single(loopback.Events.TakeDiagnostics()), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Overlong_line_is_reported_once()
    {
        await using var loopback = await Loopback.OpenAsync();

        await loopback.Server.SendRawAsync(Line($"PRIVMSG #c :{new string('x', 5000)}"));
        await loopback.ExpectAliveAsync();

        // The line is 5,014 bytes with its ending, several times the limit, so a report for each
        // 1024 bytes read would show up as extra entries.
        Assert.Equal(["Dropped an incoming line longer than 1024 bytes."], loopback.Events.TakeDiagnostics());
    }

    [Fact]
    public async Task Failing_handler_of_a_subscriber_does_not_stop_the_reader()
    {
        await using var loopback = await Loopback.OpenAsync();
        // It throws only for the line holding "boom", so the lines of the liveness check pass
        // through it unharmed.
        loopback.Client.RawLineReceived += (_, e) =>
        {
            if (e.Line.Contains("boom", StringComparison.Ordinal))
            {
                throw new InvalidOperationException("subscriber failed");
            }
        };

        await loopback.Server.SendAsync("NOTICE me :boom");

        await loopback.ExpectAliveAsync();
        var diagnostic = await loopback.Events.NextDiagnosticAsync();
        Assert.Contains("subscriber failed", diagnostic, StringComparison.Ordinal);
    }

    [Fact]
    public void Diagnostic_of_a_dropped_line_cannot_forge_a_log_line()
    {
        // Without a connection, HandleIncomingLine raises Diagnostic before it returns, so a plain
        // list can be checked without waiting.
        var client = new IrcClient("127.0.0.1:1", Loopback.Me);
        var messages = new List<string>();
        client.Diagnostic += (_, e) => messages.Add(e.Message);

        client.HandleIncomingLine("PING");
        client.HandleIncomingLine("@a=1\rFAKE_LOG_LINE");

        Assert.Equal(2, messages.Count);
        Assert.All(messages, message => Assert.DoesNotContain('\r', message));
        // The carriage return must appear as the four visible characters \x0D, not just vanish.
        Assert.Contains("\\x0D", messages[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Adds the line ending that SendRawAsync is given as part of its bytes.
    /// </summary>
    private static byte[] Line(string text) => Encoding.UTF8.GetBytes(text + "\r\n");
}
