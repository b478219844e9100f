using Microsoft.Extensions.Time.Testing;
using Xunit;

namespace Vimbrel.Irc.Tests.Connection;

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
        loopback.Client.SendLine("MARK");
        await loopback.Server.ExpectAsync("MARK");

        time.Advance(TimeSpan.FromMilliseconds(1));
        await loopback.Server.ExpectAsync("PING :abc");

        await loopback.Server.SendAsync(":irc.test PING :def ghi");
        await loopback.Server.ExpectAsync("PONG :def ghi");
        time.Advance(TimeSpan.FromSeconds(30));
        await loopback.Server.ExpectAsync("PING :def ghi");
    }

    [Fact]
    public async Task Client_never_pings_before_the_server_does()
    {
        var time = new FakeTimeProvider();
        await using var loopback = await Loopback.OpenAsync(new IrcClientOptions { TimeProvider = time });

        time.Advance(TimeSpan.FromMinutes(5));

        loopback.Client.SendLine("MARK");
        await loopback.Server.ExpectAsync("MARK");
    }

    [Fact]
    public async Task Keep_alive_stops_at_quit()
    {
        var time = new FakeTimeProvider();
        await using var loopback = await Loopback.OpenAsync(new IrcClientOptions { TimeProvider = time });
        await loopback.ExpectAliveAsync("tok");

        loopback.Client.Quit();
        time.Advance(TimeSpan.FromMinutes(5));

        await loopback.Server.ExpectAsync("QUIT");
        await loopback.Server.ExpectClosedAsync();
        Assert.Empty(loopback.Events.TakeNetworkErrors());
    }
}
