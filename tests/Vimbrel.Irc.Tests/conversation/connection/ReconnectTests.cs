/*
 * Checks that one IrcClient can be connected again after the server closed, with nothing
 * remembered from the earlier connection, and that a host name works as an address. Each reconnect
 * test brings the first connection into a certain state, closes it from the server's side, waits
 * for ServerClosedCode, and then calls Connect and accepts again on the same scripted server. That
 * wait is needed because Connect refuses while the client still counts as connected.
 */
using Vimbrel.Irc.Conversation;
using Vimbrel.Testing.Irc;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Connection;

public sealed class ReconnectTests
{
    [Fact]
    public async Task Client_connects_again_after_the_server_closed()
    {
        await using var loopback = await Loopback.OpenAsync();
        await loopback.Server.SendAsync(":irc.test CAP * LS :multi-prefix");
        await loopback.Server.ExpectAsync("CAP REQ :multi-prefix");
        // The close falls between the request and its ACK, so the first negotiation is still open
        // when the connection ends.
        loopback.Server.CloseClient();
        Assert.Equal(IrcClient.ServerClosedCode, await loopback.Events.NextNetworkErrorAsync());

        loopback.Client.Connect();
        await loopback.Server.AcceptAsync();

        // A fresh negotiation: nothing of the first connection's offer carries over.
        await loopback.Server.ExpectAsync("CAP LS 302", "NICK me", "USER user6x hostname servername :user6x");
        await loopback.Server.SendAsync(":irc.test CAP * LS :chghost");
        // multi-prefix from the first offer would show up in this request if the old state had
        // survived.
        await loopback.Server.ExpectAsync("CAP REQ :chghost");
    }

    [Fact]
    public async Task Connecting_again_forgets_the_channels_and_queries_of_the_closed_connection()
    {
        await using var loopback = await Loopback.ConnectAsync();
        // The handler stays attached across connections, so it runs again after the reconnect and
        // the second JOIN comes from it, not from the client remembering the channel.
        loopback.Client.Connected += (_, _) => loopback.Client.Join("#room");
        await loopback.Server.RegisterAsync(["multi-prefix"]);
        await loopback.Server.ExpectAsync("JOIN #room", "WHOIS me");
        // The client's own JOIN puts it in the channel, and the end of the names list is followed
        // by the mode query expected next.
        await loopback.Server.SendAsync(":me!u@client.test JOIN #room", ":irc.test 366 me #room :End of /NAMES list.");
        await loopback.Server.ExpectAsync("MODE #room");
        loopback.Server.CloseClient();
        Assert.Equal(IrcClient.ServerClosedCode, await loopback.Events.NextNetworkErrorAsync());

        loopback.Client.Connect();
        await loopback.Server.AcceptAsync();
        await loopback.Server.RegisterAsync(["multi-prefix"]);

        // The new connection is in no channel and has asked nothing yet: the join, the identity
        // query and the mode query all go out again.
        await loopback.Server.ExpectAsync("JOIN #room", "WHOIS me");
        await loopback.Server.SendAsync(":me!u@client.test JOIN #room", ":irc.test 366 me #room :End of /NAMES list.");
        await loopback.Server.ExpectAsync("MODE #room");
        Assert.Empty(loopback.Events.TakeNetworkErrors());
    }

    [Fact]
    public async Task Host_name_is_resolved_to_an_ipv4_address()
    {
        await using var server = ScriptedServer.Start();
        // localhost may also stand for an IPv6 address, so the connection is only accepted if the
        // client picks one the server listens on.
        var client = new IrcClient($"localhost:{server.Port}", Loopback.Me);

        client.Connect();
        await server.AcceptAsync();

        await server.ExpectAsync("CAP LS 302");
        client.Quit();
    }
}
