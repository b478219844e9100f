/*
 * Checks on a fake clock when SilenceWatch reports a silent connection, counting the calls of its
 * callback. FakeTimeProvider runs due timers inside Advance, so the count can be read right after
 * it.
 */
using Microsoft.Extensions.Time.Testing;
using Vimbrel.Irc.Conversation.Connection;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Connection;

public sealed class SilenceWatchTests
{
    [Fact]
    public void It_gives_up_a_whole_limit_after_the_last_read_and_not_before()
    {
        var time = new FakeTimeProvider();
        var gaveUp = 0;
        using var watch = new SilenceWatch(time, TimeSpan.FromSeconds(90), () => gaveUp++);
        watch.Start();

        time.Advance(TimeSpan.FromSeconds(60));
        // The touch at 60 seconds moves the end from 90 to 150: at 149 nothing has happened, at
        // 150 the callback runs, and 300 seconds more bring no second call.
        watch.Touch();
        time.Advance(TimeSpan.FromSeconds(89));
        Assert.Equal(0, gaveUp);

        time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, gaveUp);
        time.Advance(TimeSpan.FromSeconds(300));
        Assert.Equal(1, gaveUp);
    }

    [Fact]
    public void Nothing_is_given_up_before_the_start_or_after_the_end()
    {
        var time = new FakeTimeProvider();
        var gaveUp = 0;
        var unstarted = new SilenceWatch(time, TimeSpan.FromSeconds(90), () => gaveUp++);
        var ended = new SilenceWatch(time, TimeSpan.FromSeconds(90), () => gaveUp++);
        ended.Start();
        ended.Dispose();

        time.Advance(TimeSpan.FromSeconds(300));
        // Starting again after Dispose must not revive the watch.
        ended.Start();
        time.Advance(TimeSpan.FromSeconds(300));

        Assert.Equal(0, gaveUp);
        unstarted.Dispose();
    }
}
