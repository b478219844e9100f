/*
 * Drives the client's keep-alive over a real loopback connection with a fake clock, so that its 30
 * s pings and 90 s silence limit can be reached without waiting. Only the clock is fake: lines
 * still travel over TCP, so a test reads the expected line before it moves the time on. The token
 * of the server's latest PING is echoed in the client's own pings, and any line read restarts the
 * silence. Dropped connections show up as network errors in Loopback.Events, and undelivered lines
 * through LinesNotDelivered.
 */
using Microsoft.Extensions.Time.Testing;
using Vimbrel.Irc.Conversation;
using Vimbrel.Irc.Conversation.Connection;
using Vimbrel.Testing.Irc;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Connection;

public sealed class KeepAliveTests
{
    [Fact]
    public async Task Ping_is_answered_and_its_token_echoed_every_30_seconds()
    {
        var time = new FakeTimeProvider();
        await using var loopback = await Loopback.OpenAsync(new IrcClientOptions { TimeProvider = time });

        await loopback.Server.SendAsync("PING abc");
        await loopback.Server.ExpectAsync("PONG :abc");

        time.Advance(TimeSpan.FromMilliseconds(29999));
        // The marker makes the absence of a ping visible: one written at 29,999 ms would be read
        // before MARK.
        loopback.Client.SendLine("MARK");
        await loopback.Server.ExpectAsync("MARK");

        time.Advance(TimeSpan.FromMilliseconds(1));
        await loopback.Server.ExpectAsync("PING :abc");

        // The token here contains a space and the line has a server prefix; the whole text after
        // the colon must come back, in the PONG and in the next ping.
        await loopback.Server.SendAsync(":irc.test PING :def ghi");
        await loopback.Server.ExpectAsync("PONG :def ghi");
        time.Advance(TimeSpan.FromSeconds(30));
        await loopback.Server.ExpectAsync("PING :def ghi");
    }

    [Fact]
    public async Task Before_the_servers_first_ping_the_keep_alive_pings_with_the_host()
    {
        var time = new FakeTimeProvider();
        await using var loopback = await Loopback.OpenAsync(new IrcClientOptions { TimeProvider = time });

        time.Advance(TimeSpan.FromSeconds(30));
        // No PING has come from the server yet, so the token is the host part of the address,
        // without the port.
        await loopback.Server.ExpectAsync("PING :127.0.0.1");

        await loopback.ExpectAliveAsync("tok");
        time.Advance(TimeSpan.FromSeconds(30));
        await loopback.Server.ExpectAsync("PING :tok");
    }

    [Fact]
    public async Task A_server_that_reads_but_never_answers_is_dropped_as_timed_out_at_90_seconds()
    {
        var time = new FakeTimeProvider();
        await using var loopback = await Loopback.OpenAsync(new IrcClientOptions { TimeProvider = time });
        // The PING sent here sets the token to "tok" and is the last line the client reads, so the
        // 90 s of silence count from this point of the fake clock.
        await loopback.ExpectAliveAsync("tok");

        time.Advance(TimeSpan.FromSeconds(30));
        await loopback.Server.ExpectAsync("PING :tok");
        time.Advance(TimeSpan.FromSeconds(30));
        await loopback.Server.ExpectAsync("PING :tok");
        // The clock now stands at 89,999 ms, one millisecond short of the limit, and no error may
        // have been raised.
        time.Advance(TimeSpan.FromSeconds(30) - TimeSpan.FromMilliseconds(1));
        Assert.Empty(loopback.Events.TakeNetworkErrors());

        time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(IrcClient.TimedOutCode, await loopback.Events.NextNetworkErrorAsync());
        Assert.Equal(10060, IrcClient.TimedOutCode);
        // A third ping falls due at the same 90 s as the drop, so the test does not insist on
        // which line comes last before the close.
        await loopback.Server.ReadUntilClosedAsync();
        loopback.Client.SendLine("PRIVMSG #c :after");
        Assert.Equal(IrcClient.NotConnectedCode, await loopback.Events.NextNetworkErrorAsync());
    }

    [Fact]
    public async Task Every_line_read_restarts_the_silence_so_an_answering_server_is_kept()
    {
        var time = new FakeTimeProvider();
        await using var loopback = await Loopback.OpenAsync(new IrcClientOptions { TimeProvider = time });

        // Ten minutes in steps of 50 s, each step with one line from the server: never 90 s of silence.
        for (int step = 0; step < 12; step++)
        {
            time.Advance(TimeSpan.FromSeconds(50));
            await loopback.Server.SendAsync("PING :step" + step);
            // Reading up to the PONG passes over keep-alive pings in between and proves the line
            // was handled before the clock moves. Without this wait, a second advance could bring
            // the silence to 100 s and drop the connection.
            await loopback.Server.ReadUntilAsync("PONG :step" + step);
        }

        Assert.Empty(loopback.Events.TakeNetworkErrors());
    }

    [Fact]
    public async Task Lines_still_queued_when_a_silent_server_is_dropped_are_named_as_not_delivered()
    {
        var time = new FakeTimeProvider();
        await using var loopback = await Loopback.OpenAsync(new IrcClientOptions { TimeProvider = time });
        // The test's continuation must not run inside the client's event handler, hence the
        // asynchronous continuations.
        var notDelivered = new TaskCompletionSource<IReadOnlyList<string>>(TaskCreationOptions.RunContinuationsAsynchronously);
        loopback.Client.LinesNotDelivered += (_, e) => notDelivered.TrySetResult(e.Lines);

        // The server reads nothing more: once the socket's buffers are full, lines wait in the queue.
        string text = new('x', 400);
        // Each line is about 420 bytes, so 20,000 of them make over 8 MB, meant to be more than
        // the socket buffers take in.
        const int Sent = 20_000;
        for (int i = 0; i < Sent; i++)
        {
            loopback.Client.SendLine("PRIVMSG #c :{0} {1}", i, text);
        }

        time.Advance(TimeSpan.FromSeconds(90));

        // The keep-alive's pings queued behind the messages.
        var lines = await notDelivered.Task.WaitAsync(ScriptedServer.Timeout, TestContext.Current.CancellationToken);
        // The tail begins at the first line that is not a PRIVMSG; the checks below require it to
        // hold nothing but pings.
        var pings = lines.SkipWhile(line => line.StartsWith("PRIVMSG ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(pings);
        Assert.All(pings, ping => Assert.Equal("PING :127.0.0.1", ping));
        lines = [.. lines.SkipLast(pings.Count)];
        Assert.Equal($"PRIVMSG #c :{Sent - 1} {text}", lines[^1]);
        // In "PRIVMSG #c :7 xxx" the third part is ":7", and dropping its colon leaves the message
        // number 7.
        var numbers = lines.Select(line => int.Parse(line.Split(' ')[2][1..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // How many messages left before the buffers filled varies, so the first number is taken as
        // found. From there the numbers must run without a gap or a change of order up to the last
        // message sent.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        Assert.Equal(IrcClient.TimedOutCode, await loopback.Events.NextNetworkErrorAsync());
    }

    [Fact]
    public async Task Keep_alive_stops_at_quit()
    {
        var time = new FakeTimeProvider();
        await using var loopback = await Loopback.OpenAsync(new IrcClientOptions { TimeProvider = time });
        await loopback.ExpectAliveAsync("tok");

        loopback.Client.Quit();
        // Five minutes would bring several pings and the 90 s drop if either timer were still
        // running; instead QUIT must be the next line, with no network error.
        time.Advance(TimeSpan.FromMinutes(5));

        await loopback.Server.ExpectAsync("QUIT");
        await loopback.Server.ExpectClosedAsync();
        Assert.Empty(loopback.Events.TakeNetworkErrors());
    }

    // The token's state alone, as the tick reads it.
    [Fact]
    public void The_keep_alive_token_is_the_host_until_the_server_has_pinged_on_this_connection()
    {
        var keepAlive = new KeepAlive();
        Assert.Equal("irc.test", keepAlive.PingToken("irc.test"));

        keepAlive.ServerToken = "abc";
        Assert.Equal("abc", keepAlive.PingToken("irc.test"));

        // After Reset the token from the earlier ping must not be used any more.
        keepAlive.Reset();
        Assert.Equal("irc.test", keepAlive.PingToken("irc.test"));
    }
}
