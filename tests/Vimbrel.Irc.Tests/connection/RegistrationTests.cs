/*
 * Runs an IrcClient against a scripted local server and checks what goes over the wire, and which
 * errors are raised, from connecting through registration and sending to quitting or losing the
 * connection. Tests starting from Loopback.ConnectAsync still have the registration lines to read,
 * while those using OpenAsync go straight on to later lines. Most failures arrive as NetworkError
 * events, so the tests wait on the recorded events, but bad arguments and a second Connect throw
 * at the call. Further classes cover a failed TLS handshake and reconnecting.
 */
using Vimbrel.Testing;
using Xunit;

namespace Vimbrel.Irc.Tests.Connection;

public sealed class RegistrationTests
{
    [Fact]
    public async Task Registration_lines_go_out_before_the_server_says_anything()
    {
        await using var loopback = await Loopback.ConnectAsync();

        await loopback.Server.ExpectAsync("CAP LS 302", "NICK me", "USER user6x hostname servername :user6x");
    }

    [Fact]
    public async Task Password_is_sent_between_cap_ls_and_nick()
    {
        // The last argument is the password, which adds the PASS line; the default identity has
        // none and sends no such line.
        await using var loopback = await Loopback.ConnectAsync(new IrcIdentity("me", "u", "Real Name", "s3cret"));

        await loopback.Server.ExpectAsync("CAP LS 302", "PASS s3cret", "NICK me", "USER u hostname servername :Real Name");
    }

    [Fact]
    public async Task Plain_registration_reaches_the_end_of_the_motd()
    {
        await using var loopback = await Loopback.ConnectAsync();

        var nickname = await loopback.Server.RegisterAsync(["multi-prefix", "away-notify"]);

        Assert.Equal("me", nickname);
        // The client asks about itself once registration is complete, so this line shows that it
        // took the server's welcome to its end.
        await loopback.Server.ExpectAsync("WHOIS me");
        await loopback.ExpectAliveAsync();
    }

    [Theory]
    [InlineData("bad\rnick")]
    [InlineData("bad\nnick")]
    [InlineData("bad\0nick")]
    public void Identity_with_a_line_break_is_refused_at_creation(string nickname)
    {
        // The constructor itself throws, so no connection to this address is attempted. A NUL is
        // refused just like CR and LF.
        Assert.Throws<ArgumentException>(() => new IrcClient("127.0.0.1:1", new IrcIdentity(nickname, "u", "r")));
    }

    [Fact]
    public async Task Connect_twice_is_refused()
    {
        await using var loopback = await Loopback.OpenAsync();

        // OpenAsync has already connected this client, so a further Connect must throw at the call
        // instead of raising a NetworkError event.
        var error = Assert.Throws<InvalidOperationException>(loopback.Client.Connect);

        Assert.Equal("Socket is already connected to server.", error.Message);
    }

    [Fact]
    public async Task Refused_connection_raises_the_socket_error_and_writes_nothing()
    {
        int port;
        // Starting a server and disposing it yields a port where nothing listens any more, so
        // connecting there is refused.
        await using (var closed = ScriptedServer.Start())
        {
            port = closed.Port;
        }

        var client = new IrcClient($"127.0.0.1:{port}", Loopback.Me);
        var events = new ClientRecorder(client);
        client.Connect();

        // 10061 is the Winsock code for a refused connection and 10057 the one for a socket that
        // is not connected. Waiting for the first keeps the later send from overlapping the
        // attempt.
        Assert.Equal(10061, await events.NextNetworkErrorAsync());
        client.SendLine("PRIVMSG #c :x");
        Assert.Equal(10057, await events.NextNetworkErrorAsync());
    }

    [Fact]
    public void Sending_before_connect_raises_10057()
    {
        var client = new IrcClient("127.0.0.1:1", Loopback.Me);
        var codes = new List<int>();
        client.NetworkError += (_, e) => codes.Add(e.SocketErrorCode);

        client.SendLine("PRIVMSG #c :x");
        client.Quit();

        // The codes are compared without waiting, so both calls must raise their event before they
        // return: one for SendLine and one for Quit.
        Assert.Equal([10057, 10057], codes);
    }

    [Fact]
    public async Task Lines_sent_together_keep_their_order_and_braces()
    {
        await using var loopback = await Loopback.OpenAsync();
        string[] texts = ["{0}", "{{", "}", "{1:D} {x}", .. Enumerable.Range(0, 50).Select(i => $"line {i} {{{i}}}")];

        // Sent back to back: all but the first wait in the queue for the write before them.
        foreach (var text in texts)
        {
            loopback.Client.SendLine("PRIVMSG #c :{0}", text);
        }

        foreach (var text in texts)
        {
            await loopback.Server.ExpectAsync($"PRIVMSG #c :{text}");
        }
    }

    [Fact]
    public async Task Sent_lines_are_reported_as_written()
    {
        await using var loopback = await Loopback.OpenAsync();

        loopback.Client.SendLine("PRIVMSG {0} :{1}", "#c", "hi");

        // The registration lines are reported as sent too, so they come out of the record ahead of
        // the test's own line.
        Assert.Equal("CAP LS 302", await loopback.Events.NextSentAsync());
        Assert.Equal("NICK me", await loopback.Events.NextSentAsync());
        Assert.Equal("USER user6x hostname servername :user6x", await loopback.Events.NextSentAsync());
        Assert.Equal("PRIVMSG #c :hi", await loopback.Events.NextSentAsync());
    }

    [Theory]
    [InlineData("PRIVMSG #c :{0}", "a\r\nQUIT")]
    [InlineData("NICK {0}", "x\nJOIN #other")]
    [InlineData("PRIVMSG #c :{0}", "nul\0")]
    public async Task Line_with_a_line_break_is_refused_and_nothing_is_written(string template, string argument)
    {
        await using var loopback = await Loopback.OpenAsync();

        // The templates hold no forbidden character, so the check has to cover the line after the
        // argument is filled in.
        Assert.Throws<ArgumentException>(() => loopback.Client.SendLine(template, argument));
        Assert.Throws<ArgumentException>(() => loopback.Client.Quit(argument));

        loopback.Client.SendLine("PRIVMSG #c :after");
        // The next line the server reads is this one, which shows that neither refused call wrote
        // anything and that the refused Quit left the connection open.
        await loopback.Server.ExpectAsync("PRIVMSG #c :after");
    }

    [Fact]
    public async Task Quit_after_a_message_writes_both_then_closes()
    {
        await using var loopback = await Loopback.OpenAsync();

        loopback.Client.SendLine("PRIVMSG #c :bye all");
        loopback.Client.Quit();

        // Quit lets the message queued before it go out, and the connection closes only after the
        // QUIT line.
        await loopback.Server.ExpectAsync("PRIVMSG #c :bye all", "QUIT");
        await loopback.Server.ExpectClosedAsync();
        // A close the client asked for itself is not reported as a network error.
        Assert.Empty(loopback.Events.TakeNetworkErrors());
    }

    [Fact]
    public async Task Quit_with_a_reason_and_sending_after_quit()
    {
        await using var loopback = await Loopback.OpenAsync();

        // The reason is no template: its "{0}" must reach the server as it stands.
        loopback.Client.Quit("gone for {0} now");
        loopback.Client.SendLine("PRIVMSG #c :too late");

        // The client counts as disconnected as soon as Quit is called, so the late line raises an
        // error and the server sees only QUIT before the close.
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
        // Reading the start of the handshake makes sure that the client is in the middle of
        // connecting when Quit is called.
        Assert.Equal(0x16, (await server.ReadRawAsync())[0]);

        client.Quit();

        Assert.Equal(10057, await events.NextNetworkErrorAsync());
        await server.ExpectClosedAsync();
        // Passes by not throwing: after the dropped attempt the client must accept Connect again,
        // which it would refuse if it still counted as connected.
        client.Connect();
    }

    [Fact]
    public async Task Server_close_stops_reading_and_raises_a_network_error()
    {
        await using var loopback = await Loopback.OpenAsync();

        loopback.Server.CloseClient();

        // The close must be reported before the next send, so that the 10057 below can only come
        // from that send.
        Assert.Equal(IrcClient.ServerClosedCode, await loopback.Events.NextNetworkErrorAsync());
        loopback.Client.SendLine("PRIVMSG #c :x");
        Assert.Equal(10057, await loopback.Events.NextNetworkErrorAsync());
    }

    [Fact]
    public async Task Server_closing_mid_line_drops_the_unfinished_line()
    {
        await using var loopback = await Loopback.OpenAsync();

        // One write holds a complete line and the start of another without its line end. The PONG
        // shows that the first was handled before the server closes.
        await loopback.Server.SendRawAsync("PING :done\r\nPING :unfini"u8.ToArray());
        await loopback.Server.ExpectAsync("PONG :done");
        loopback.Server.CloseClient();

        Assert.Equal(IrcClient.ServerClosedCode, await loopback.Events.NextNetworkErrorAsync());
        Assert.Equal("PING :done", await loopback.Events.NextReceivedAsync());
        // The unfinished rest is dropped without a diagnostic.
        Assert.Empty(loopback.Events.TakeDiagnostics());
    }
}

public sealed class TlsTests
{
    [Fact]
    public async Task Tls_handshake_with_a_plain_server_fails_without_registering()
    {
        await using var server = ScriptedServer.Start();
        var client = new IrcClient(server.Address, Loopback.Me, useTls: true);
        var events = new ClientRecorder(client);

        client.Connect();
        await server.AcceptAsync();
        // Plain text in answer to the client's TLS greeting makes the handshake fail, which is
        // reported as a diagnostic.
        await server.SendAsync("NOTICE * :this is not TLS");

        var diagnostic = await events.NextDiagnosticAsync();
        Assert.StartsWith("The connection could not be set up", diagnostic, StringComparison.Ordinal);
        var firstBytes = await server.ReadRawAsync();
        Assert.Equal(0x16, firstBytes[0]); // a TLS handshake record, never a plain line
        // The failed attempt leaves the client unconnected, so sending raises an error event.
        client.SendLine("PRIVMSG #c :x");
        Assert.Equal(10057, await events.NextNetworkErrorAsync());
    }
}

/// <summary>
/// Checks that one client object can serve a second connection with its capability negotiation
/// starting afresh, and that it accepts a host name in place of a numeric address.
/// </summary>
public sealed class ReconnectTests
{
    [Fact]
    public async Task Client_connects_again_after_the_server_closed()
    {
        await using var loopback = await Loopback.OpenAsync();
        await loopback.Server.SendAsync(":irc.test CAP * LS :multi-prefix");
        await loopback.Server.ExpectAsync("CAP REQ :multi-prefix");
        loopback.Server.CloseClient();
        Assert.Equal(IrcClient.ServerClosedCode, await loopback.Events.NextNetworkErrorAsync());

        loopback.Client.Connect();
        await loopback.Server.AcceptAsync();

        // A fresh negotiation: nothing of the first connection's offer carries over.
        await loopback.Server.ExpectAsync("CAP LS 302", "NICK me", "USER user6x hostname servername :user6x");
        await loopback.Server.SendAsync(":irc.test CAP * LS :chghost");
        // Only chghost is requested; multi-prefix, offered on the first connection alone, must not
        // appear.
        await loopback.Server.ExpectAsync("CAP REQ :chghost");
    }

    [Fact]
    public async Task Host_name_is_resolved_to_an_ipv4_address()
    {
        await using var server = ScriptedServer.Start();
        var client = new IrcClient($"localhost:{server.Port}", Loopback.Me);

        client.Connect();
        await server.AcceptAsync();

        await server.ExpectAsync("CAP LS 302");
        // Ends the connection from the client's side before the server is disposed.
        client.Quit();
    }
}
