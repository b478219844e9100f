/*
 * Covers diagnostics from the throttle alone, through a live session under a flood, to the wording
 * of network error codes. The first two run on a fake clock that moves only when told to, so the
 * one-second limit is tested to the millisecond without waiting.
 */
using Microsoft.Extensions.Time.Testing;
using Vimbrel.Irc.Conversation.Connection;
using Vimbrel.Session;
using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Tests.Session;

/// <summary>What the IRC layer drops reaches the log with its reason, at most one line per kind per second.</summary>
public sealed class DiagnosticsTests
{
    [Fact]
    public void One_line_per_kind_per_second_and_the_next_says_how_many_it_stands_for()
    {
        var time = new FakeTimeProvider();
        var log = new RecordingLog();
        var throttle = new DiagnosticThrottle(log, time);

        throttle.Write(IrcDiagnosticKind.LineTooLong, "first");
        throttle.Write(IrcDiagnosticKind.LineTooLong, "second");
        // Each kind has its own second, so this is written although the overlong kind is being
        // held back.
        throttle.Write(IrcDiagnosticKind.HandlerFailed, "other kind");
        time.Advance(TimeSpan.FromMilliseconds(999));
        // At 999 ms the second is not yet over, so "third" is held back like "second".
        throttle.Write(IrcDiagnosticKind.LineTooLong, "third");
        time.Advance(TimeSpan.FromMilliseconds(1));
        // Exactly 1000 ms after "first" a line may pass again, and it carries the count of the two
        // held back. The count then starts afresh, which is why "fifth" has no suffix.
        throttle.Write(IrcDiagnosticKind.LineTooLong, "fourth");
        time.Advance(TimeSpan.FromSeconds(5));
        throttle.Write(IrcDiagnosticKind.LineTooLong, "fifth");

        Assert.Equal(
            [
                "IRC overlong line: first",
                "IRC handler fault: other kind",
                "IRC overlong line: fourth (2 more of this kind since the last)",
                "IRC overlong line: fifth",
            ],
            log.Lines);
    }

    [Fact]
    public async Task A_flood_of_overlong_and_unparsable_lines_logs_each_kind_once_and_the_room_goes_on()
    {
        // The clock is never advanced, so the whole flood falls within one second and each kind
        // can log only once.
        var time = new FakeTimeProvider();
        await using var rig = new SessionRig(time: time);
        await rig.JoinAsync("lobby", "alice bob");
        string overlong = ":bob!b@h PRIVMSG #lobby :" + new string('x', 2000);

        // Three lines over the 1024-byte limit and two that cannot be parsed, then an ordinary
        // message that must still reach the chat.
        await rig.Server.SendAsync(overlong, overlong, overlong, "@", "@", ":bob!b@h PRIVMSG #lobby :after");
        await rig.BarrierAsync();

        var irc = rig.Platform.Log.Lines.Where(line => line.StartsWith("IRC ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, irc.Count);
        Assert.Single(irc, line => line.StartsWith("IRC overlong line: Dropped an incoming line longer than 1024 bytes", StringComparison.Ordinal));
        Assert.Single(irc, line => line.StartsWith("IRC unparsable line: Dropped an incoming line (", StringComparison.Ordinal));
        Assert.EndsWith("<color=#858585>bob</color>: after\n", rig.Session.Chat, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(10061, "the server refused the connection")]
    [InlineData(11001, "the server's name was not found")]
    [InlineData(10060, "the server stopped answering")]
    [InlineData(10058, "the server closed the connection")]
    [InlineData(10054, "the connection was reset")]
    [InlineData(10053, "the connection was broken off")]
    [InlineData(10051, "the server cannot be reached from this network")]
    [InlineData(12000, "the secure connection (TLS) failed")]
    [InlineData(10055, "the server stopped reading what was sent")]
    [InlineData(4242, "an unexpected network error")]
    public void Network_error_codes_read_as_plain_words(int code, string reason)
    {
        Assert.Equal(reason, NetworkErrorReasons.Describe(code));
        // The user reads these words, so the bare code must not appear in them.
        Assert.DoesNotContain(code.ToString(System.Globalization.CultureInfo.InvariantCulture), reason, StringComparison.Ordinal);
    }
}
