using System.Net.Sockets;
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Vimbrel.Session;
using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Tests.Session;

/// <summary>
/// The session's connection state against the scripted server, with the session's time source in the
/// test's hands: each failure shows once in the state and in a notice, and no send succeeds silently.
/// </summary>
public sealed class IrcManagerConnectionTests
{
    internal static string Notice(string text) => "<color=#E8A33D>" + text + "</color>\n";

    [Fact]
    public async Task A_closed_connection_is_lost_with_its_reason_in_one_notice_and_sends_then_fail()
    {
        await using var rig = new SessionRig();
        rig.Connect("lobby");
        Assert.Equal(ConnectionState.Connecting, rig.Session.State);
        await rig.RegisterAsync("lobby");
        await rig.BarrierAsync();
        Assert.Equal(ConnectionPhase.Connecting, rig.Session.State.Phase);
        await rig.EnterRoomAsync("lobby", "alice bob");
        await rig.BarrierAsync();
        Assert.Equal(ConnectionState.InRoom, rig.Session.State);
        string before = rig.Session.Chat;

        rig.Server.CloseClient();
        await rig.Platform.Log.WaitForAsync(line => line.StartsWith("Connection Lost", StringComparison.Ordinal), SessionRig.Timeout);

        Assert.Equal(new ConnectionState(ConnectionPhase.Lost, "the server closed the connection"), rig.Session.State);
        Assert.Equal(before + Notice("Connection lost: the server closed the connection."), rig.Session.Chat);
        var refusal = Assert.Throws<InvalidOperationException>(() => rig.Session.SendChatMessage("anyone there?"));
        Assert.Equal("The connection is not open.", refusal.Message);
        Assert.Equal(before + Notice("Connection lost: the server closed the connection."), rig.Session.Chat);
        Assert.Contains("Disconnected.", rig.Platform.Log.Lines);
    }

    [Fact]
    public async Task A_refused_connection_could_not_connect_and_says_so_once()
    {
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var platform = new TestPlatform { Settings = new TestSettings { IrcServer = "127.0.0.1:" + port } };
        var session = new IrcManager(platform);

        session.Connect("lobby");

        await platform.Log.WaitForAsync(line => line.StartsWith("Connection CouldNotConnect", StringComparison.Ordinal), SessionRig.Timeout);
        Assert.Equal(new ConnectionState(ConnectionPhase.CouldNotConnect, "the server refused the connection") { Server = "127.0.0.1:" + port }, session.State);
        Assert.Equal(Notice($"Could not reach 127.0.0.1:{port}: the server refused the connection."), session.Chat);
        Assert.Equal(0, session.UsersOnline);
        Assert.Throws<InvalidOperationException>(() => session.SendChatMessage("hello"));

        // Going back quits the dead client: its "not connected" is no second failure.
        session.Leave();
        Assert.Equal(ConnectionPhase.Left, session.State.Phase);
        Assert.Equal(Notice($"Could not reach 127.0.0.1:{port}: the server refused the connection."), session.Chat);
    }

    [Fact]
    public async Task A_server_that_goes_silent_is_lost_as_timed_out_at_90_seconds_of_its_time()
    {
        var time = new FakeTimeProvider();
        await using var rig = new SessionRig(time: time);
        await rig.JoinAsync("lobby", "alice bob");
        string before = rig.Session.Chat;

        // The keep-alive pings at 30 and 60 s with the token of the server's last PING (the
        // barrier's); the server reads them and answers nothing.
        time.Advance(TimeSpan.FromSeconds(30));
        await rig.Server.ExpectAsync("PING :sync1");
        time.Advance(TimeSpan.FromSeconds(30));
        await rig.Server.ExpectAsync("PING :sync1");
        time.Advance(TimeSpan.FromSeconds(30) - TimeSpan.FromMilliseconds(1));
        Assert.Equal(ConnectionState.InRoom, rig.Session.State);

        time.Advance(TimeSpan.FromMilliseconds(1));

        Assert.Equal(new ConnectionState(ConnectionPhase.Lost, "the server stopped answering"), rig.Session.State);
        Assert.Equal(before + Notice("Connection lost: the server stopped answering."), rig.Session.Chat);
        Assert.Contains("Connection Lost (10060): the server stopped answering", rig.Platform.Log.Lines);
        await rig.Server.ReadUntilClosedAsync();
    }

    [Fact]
    public async Task Own_lines_still_queued_when_the_connection_dies_are_named_as_not_delivered()
    {
        var time = new FakeTimeProvider();
        await using var rig = new SessionRig(time: time);
        await rig.JoinAsync("lobby", "alice bob");

        // The server reads no more: once the socket's buffers are full, the lines wait in the queue.
        // The session hands the client its lines at a pace no flood limit minds, far too slowly to fill
        // the buffers here, so the lines go to the client as the pace hands them over, at once.
        string text = new('x', 400);
        const int Sent = 20_000;
        var client = rig.Session.client!;
        for (int i = 0; i < Sent; i++)
        {
            client.SendMessage(i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + text, "#lobby");
        }

        time.Advance(TimeSpan.FromSeconds(90));

        string chat = rig.Session.Chat;
        int lost = chat.IndexOf(Notice("Connection lost: the server stopped answering."), StringComparison.Ordinal);
        Assert.True(lost > 0, "no lost notice");
        var notDelivered = chat[lost..].Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1).ToList();

        // The first ten are named, oldest first, and the rest counted, so the numbers add up to what
        // was sent after the last line the server took.
        Assert.Equal(IrcManager.MaxNamedUndelivered + 1, notDelivered.Count);
        var named = notDelivered.SkipLast(1).Select(line => System.Text.RegularExpressions.Regex.Match(line, "^<color=#E8A33D>Not delivered: “(\\d+) x+”</color>$")).ToList();
        Assert.All(named, match => Assert.True(match.Success));
        int first = int.Parse(named[0].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Enumerable.Range(first, named.Count), named.Select(match => int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)));
        int more = Sent - first - named.Count;
        Assert.Equal(Notice($"Not delivered: {more} more lines."), notDelivered[^1] + "\n");
    }

    [Fact]
    public async Task Kicked_from_the_room_the_session_says_so_and_leaves_and_another_users_kick_is_a_line_of_the_room()
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob carol");
        string before = rig.Session.Chat;

        await rig.Server.SendAsync(":bob!b@h KICK #lobby carol :bye carol");
        await rig.BarrierAsync();
        Assert.Equal(ConnectionState.InRoom, rig.Session.State);
        before += "<color=#8A8A8A>carol was removed by bob (bye carol).</color>\n";
        Assert.Equal(before, rig.Session.Chat);

        await rig.Server.SendAsync(":bob!b@h KICK #lobby alice :bye alice");
        await rig.Server.ExpectAsync("QUIT");

        Assert.Equal(new ConnectionState(ConnectionPhase.Left, "removed from the room by “bob”"), rig.Session.State);
        Assert.Equal(
            before + "<color=#8A8A8A>alice was removed by bob (bye alice).</color>\n" + Notice("“bob” removed you from the room; disconnected."),
            rig.Session.Chat);
        Assert.Throws<InvalidOperationException>(() => rig.Session.SendChatMessage("hello?"));
    }

    [Fact]
    public async Task Leaving_quits_the_connection_and_the_close_is_no_failure()
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice");
        string before = rig.Session.Chat;

        rig.Session.Leave();

        await rig.Server.ExpectAsync("QUIT");
        await rig.Server.ExpectClosedAsync();
        Assert.Equal(ConnectionState.Left, rig.Session.State);
        Assert.Equal(before, rig.Session.Chat);
        Assert.Throws<InvalidOperationException>(() => rig.Session.SendChatMessage("hi"));
    }

    [Fact]
    public async Task Leaving_while_the_connection_is_still_being_made_leaves_nothing_behind()
    {
        await using var rig = new SessionRig();
        var server = rig.Connect("lobby");

        // The server takes the connection first: a leave before the connection's thread has even
        // called connect leaves no connection to look at. Accepted, the client may or may not have
        // seen its connect complete when it leaves: then the registration goes out and QUIT ends
        // it; otherwise the connection is dropped with nothing written. Either way it closes.
        await server.AcceptAsync();
        rig.Session.Leave();

        var lines = new List<string>();
        try
        {
            while (await server.ReadLineOrNullAsync() is { } line)
            {
                lines.Add(line);
            }
        }
        catch (IOException ex) when (ex.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
        {
            // Dropped without its orderly end: closed all the same.
        }

        Assert.True(lines.Count == 0 || lines[^1] == "QUIT", string.Join(" | ", lines));
        Assert.Equal(ConnectionState.Left, rig.Session.State);
        Assert.Equal("", rig.Session.Chat);
    }
}
