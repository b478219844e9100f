/*
 * Covers the ways a connection ends: the client quits, quits before it is fully connected, or the
 * server closes. Quit lets queued lines and the QUIT itself go out before the socket closes, while
 * later sends are refused with a network error. The scripted server sees what was written, and the
 * ClientRecorder shows which errors, lines and diagnostics the client raised.
 */
using Vimbrel.Irc.Conversation;
using Vimbrel.Testing.Irc;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Connection;

public sealed class QuitAndCloseTests
{
    [Fact]
    public async Task Quit_after_a_message_writes_both_then_closes()
    {
        await using var loopback = await Loopback.OpenAsync();

        loopback.Client.SendLine("PRIVMSG #c :bye all");
        loopback.Client.Quit();

        await loopback.Server.ExpectAsync("PRIVMSG #c :bye all", "QUIT");
        await loopback.Server.ExpectClosedAsync();
        Assert.Empty(loopback.Events.TakeNetworkErrors());
    }

    [Fact]
    public async Task Quit_with_a_reason_and_sending_after_quit()
    {
        await using var loopback = await Loopback.OpenAsync();

        // The reason is not a format template, so "{0}" must reach the server unchanged.
        loopback.Client.Quit("gone for {0} now");
        loopback.Client.SendLine("PRIVMSG #c :too late");

        // This error belongs to the line sent after Quit; the QUIT queued before it is still
        // delivered.
        Assert.Equal(10057, await loopback.Events.NextNetworkErrorAsync());
        await loopback.Server.ExpectAsync("QUIT :gone for {0} now");
        await loopback.Server.ExpectClosedAsync();
    }

    [Fact]
    public async Task Quit_while_connecting_drops_the_connection_and_writes_nothing()
    {
        // A TLS handshake that the server never answers holds the client in its connecting state.
        await using var server = ScriptedServer.Start();
        var client = new IrcClient(server.Address, Loopback.Me, useTls: true);
        var events = new ClientRecorder(client);
        client.Connect();
        await server.AcceptAsync();
        // 0x16 is the record type of a TLS handshake. Reading it shows that the client has begun
        // the handshake and is waiting for an answer when Quit is called.
        Assert.Equal(0x16, (await server.ReadRawAsync())[0]);

        client.Quit();

        Assert.Equal(10057, await events.NextNetworkErrorAsync());
        await server.ExpectClosedAsync();
        // Connect throws while a connection is still held, so this call also checks that Quit
        // released the earlier one.
        client.Connect();
    }

    [Fact]
    public async Task Server_close_stops_reading_and_raises_a_network_error()
    {
        await using var loopback = await Loopback.OpenAsync();

        loopback.Server.CloseClient();

        Assert.Equal(IrcClient.ServerClosedCode, await loopback.Events.NextNetworkErrorAsync());
        loopback.Client.SendLine("PRIVMSG #c :x");
        Assert.Equal(10057, await loopback.Events.NextNetworkErrorAsync());
    }

    [Fact]
    public async Task Server_closing_mid_line_drops_the_unfinished_line()
    {
        await using var loopback = await Loopback.OpenAsync();

        // One write carries a complete line and the start of another without its line end, so the
        // remainder is still buffered when the server closes.
        await loopback.Server.SendRawAsync("PING :done\r\nPING :unfini"u8.ToArray());
        await loopback.Server.ExpectAsync("PONG :done");
        loopback.Server.CloseClient();

        Assert.Equal(IrcClient.ServerClosedCode, await loopback.Events.NextNetworkErrorAsync());
        Assert.Equal("PING :done", await loopback.Events.NextReceivedAsync());
        // The unfinished text must not reach the line handling, where it could leave a diagnostic.
        Assert.Empty(loopback.Events.TakeDiagnostics());
    }
}
