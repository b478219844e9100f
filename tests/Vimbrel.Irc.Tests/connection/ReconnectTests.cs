/*
 * Drives an IrcClient against a scripted local server to check that the same client object can
 * connect again after the server closes, and that a host name works as the address.
 */
using Vimbrel.Testing;
using Xunit;

namespace Vimbrel.Irc.Tests.Connection;

public sealed class ReconnectTests
{
    [Fact]
    public async Task Client_connects_again_after_the_server_closed()
    {
        await using var loopback = await Loopback.OpenAsync();
        await loopback.Server.SendAsync(":irc.test CAP * LS :multi-prefix");
        await loopback.Server.ExpectAsync("CAP REQ :multi-prefix");
        loopback.Server.CloseClient();
        // Wait for the close to be reported before connecting again, because Connect throws while
        // the client still counts as connected.
        Assert.Equal(IrcClient.ServerClosedCode, await loopback.Events.NextNetworkErrorAsync());

        loopback.Client.Connect();
        await loopback.Server.AcceptAsync();

        // A fresh negotiation: nothing of the first connection's offer carries over.
        await loopback.Server.ExpectAsync("CAP LS 302", "NICK me", "USER user6x hostname servername :user6x");
        await loopback.Server.SendAsync(":irc.test CAP * LS :chghost");
        await loopback.Server.ExpectAsync("CAP REQ :chghost");
    }

    [Fact]
    public async Task Host_name_is_resolved_to_an_ipv4_address()
    {
        await using var server = ScriptedServer.Start();
        // The port is the listening server's own, which leaves only the name to resolve.
        var client = new IrcClient($"localhost:{server.Port}", Loopback.Me);

        client.Connect();
        await server.AcceptAsync();

        await server.ExpectAsync("CAP LS 302");
        client.Quit();
    }
}
