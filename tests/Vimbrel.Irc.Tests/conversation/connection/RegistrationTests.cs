/*
 * Covers the start of a connection, from the lines the client writes unasked to the end of the
 * MOTD, and the rules for sending: when it is refused, in which order lines go out, and what text
 * they may hold. Loopback.ConnectAsync leaves the registration lines unread for tests that examine
 * them, while OpenAsync has already consumed them. Invalid text and a second Connect throw in the
 * caller, whereas sending without a connection is reported through NetworkError.
 */
using Vimbrel.Irc.Conversation;
using Vimbrel.Testing.Irc;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Connection;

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
        await using var loopback = await Loopback.ConnectAsync(new IrcIdentity("me", "u", "Real Name", "s3cret"));

        await loopback.Server.ExpectAsync("CAP LS 302", "PASS s3cret", "NICK me", "USER u hostname servername :Real Name");
    }

    [Fact]
    public async Task Plain_registration_reaches_the_end_of_the_motd()
    {
        await using var loopback = await Loopback.ConnectAsync();

        // RegisterAsync plays the server's half of the registration with these capabilities and
        // returns the nickname the client gave.
        var nickname = await loopback.Server.RegisterAsync(["multi-prefix", "away-notify"]);

        Assert.Equal("me", nickname);
        // The client asks about itself once registered, so this line must be read before the PING
        // check, which expects the PONG next.
        await loopback.Server.ExpectAsync("WHOIS me");
        await loopback.ExpectAliveAsync();
    }

    [Theory]
    [InlineData("bad\rnick")]
    [InlineData("bad\nnick")]
    [InlineData("bad\0nick")]
    public void Identity_with_a_line_break_is_refused_at_creation(string nickname)
    {
        // The check is made in the constructor, so no connection is needed for the identity to be
        // refused.
        Assert.Throws<ArgumentException>(() => new IrcClient("127.0.0.1:1", new IrcIdentity(nickname, "u", "r")));
    }

    [Fact]
    public async Task Connect_twice_is_refused()
    {
        await using var loopback = await Loopback.OpenAsync();

        var error = Assert.Throws<InvalidOperationException>(loopback.Client.Connect);

        Assert.Equal("Socket is already connected to server.", error.Message);
    }

    [Fact]
    public async Task Refused_connection_raises_the_socket_error_and_writes_nothing()
    {
        int port;
        // A server is started and disposed just to learn a port that was free a moment ago and on
        // which nothing should be listening now.
        await using (var closed = ScriptedServer.Start())
        {
            port = closed.Port;
        }

        var client = new IrcClient($"127.0.0.1:{port}", Loopback.Me);
        var events = new ClientRecorder(client);
        client.Connect();

        // 10061 is the socket error for a refused connection. The send below then yields 10057,
        // since no connection was made.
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

        // The list is read straight after the calls, so both errors must be raised before SendLine
        // and Quit return.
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

        // The registration lines are reported like any others and come first, so they have to be
        // taken before the message.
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

        // The line break comes in with the argument and not the template, so it can only be found
        // by checking the arguments or the formatted line.
        Assert.Throws<ArgumentException>(() => loopback.Client.SendLine(template, argument));
        Assert.Throws<ArgumentException>(() => loopback.Client.Quit(argument));

        // The next line the server reads must be this one, which proves that neither refused call
        // wrote anything and that the refused Quit left the connection open.
        loopback.Client.SendLine("PRIVMSG #c :after");
        await loopback.Server.ExpectAsync("PRIVMSG #c :after");
    }
}
