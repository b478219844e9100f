/*
 * Points a TLS client at a server that answers in plain text, and checks that the failed handshake
 * is reported both as a diagnostic and as an error code.
 */
using Vimbrel.Irc.Conversation;
using Vimbrel.Testing.Irc;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Connection;

public sealed class TlsTests
{
    [Fact]
    public async Task Tls_handshake_with_a_plain_server_fails_as_a_TLS_failure_without_registering()
    {
        await using var server = ScriptedServer.Start();
        var client = new IrcClient(server.Address, Loopback.Me, useTls: true);
        var events = new ClientRecorder(client);

        client.Connect();
        await server.AcceptAsync();
        await server.SendAsync("NOTICE * :this is not TLS");

        var diagnostic = await events.NextDiagnosticAsync();
        Assert.StartsWith("The TLS handshake failed: ", diagnostic, StringComparison.Ordinal);
        Assert.Equal(IrcClient.TlsFailedCode, await events.NextNetworkErrorAsync());
        // The raw bytes are read because the client's opening message is binary, not an IRC line.
        var firstBytes = await server.ReadRawAsync();
        Assert.Equal(0x16, firstBytes[0]); // a TLS handshake record, never a plain line
        // The failed handshake leaves no connection, so this line ends in an error.
        client.SendLine("PRIVMSG #c :x");
        Assert.Equal(10057, await events.NextNetworkErrorAsync());
    }
}
