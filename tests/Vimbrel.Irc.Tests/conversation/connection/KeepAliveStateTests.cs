/*
 * Checks the two pieces of state behind the keep-alive: KeepAlive, which picks the token for a
 * ping, and SilenceWatch, which calls back once when nothing has been read for a whole limit. A
 * FakeTimeProvider supplies the time, so callbacks run during Advance and a plain counter can be
 * checked right afterwards.
 */
using Microsoft.Extensions.Time.Testing;
using Vimbrel.Irc.Conversation.Connection;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Connection;

// The keep-alive's state without a connection; its lines over TCP are in KeepAliveTests.
public sealed class KeepAliveStateTests
{
    [Fact]
    public void The_keep_alive_pings_with_the_host_until_the_server_has_pinged_on_this_connection()
    {
        var keepAlive = new KeepAlive();
        Assert.Equal("irc.test", keepAlive.PingToken("irc.test"));

        keepAlive.ServerToken = "abc";
        Assert.Equal("abc", keepAlive.PingToken("irc.test"));

        // Reset forgets the server's token, so a later connection starts with the host again.
        keepAlive.Reset();
        Assert.Equal("irc.test", keepAlive.PingToken("irc.test"));
    }

    [Fact]
    public void The_silence_watch_gives_up_a_whole_limit_after_the_last_read_and_not_before()
    {
        var time = new FakeTimeProvider();
        var gaveUp = 0;
        using var watch = new SilenceWatch(time, TimeSpan.FromSeconds(90), () => gaveUp++);
        watch.Start();

        time.Advance(TimeSpan.FromSeconds(60));
        // The touch at 60 s moves the deadline from 90 s to 150 s. The next advance ends at 149 s,
        // past the first deadline but short of the new one.
        watch.Touch();
        time.Advance(TimeSpan.FromSeconds(89));
        Assert.Equal(0, gaveUp);

        time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, gaveUp);
        // The watch does not rearm itself after giving up, so the count stays at one however long
        // the silence lasts.
        time.Advance(TimeSpan.FromSeconds(300));
        Assert.Equal(1, gaveUp);
    }

    [Fact]
    public void The_silence_watch_gives_up_nothing_before_its_start_or_after_its_end()
    {
        var time = new FakeTimeProvider();
        var gaveUp = 0;
        var unstarted = new SilenceWatch(time, TimeSpan.FromSeconds(90), () => gaveUp++);
        var ended = new SilenceWatch(time, TimeSpan.FromSeconds(90), () => gaveUp++);
        ended.Start();
        ended.Dispose();

        time.Advance(TimeSpan.FromSeconds(300));
        // Starting a disposed watch must neither throw nor arm it again.
        ended.Start();
        time.Advance(TimeSpan.FromSeconds(300));

        Assert.Equal(0, gaveUp);
        unstarted.Dispose();
    }
}
