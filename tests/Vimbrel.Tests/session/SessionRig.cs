using Vimbrel.Session;
using Vimbrel.Testing.Irc;
using Vimbrel.Testing.Platform;

namespace Vimbrel.Tests.Session;

/// <summary>
/// A session whose stored name is "alice", with one scripted server per connection (a new login
/// may go to a new server). Plays the registration and the room's join, and offers a barrier that
/// proves the client has handled every line sent before it.
/// </summary>
internal sealed class SessionRig : IAsyncDisposable
{
    public static readonly TimeSpan Timeout = ScriptedServer.Timeout;

    private readonly List<ScriptedServer> servers = [];

    public SessionRig(string storedName = "alice", TimeProvider? time = null)
    {
        Platform = new TestPlatform { Time = time ?? TimeProvider.System };
        Platform.Preferences.SetString("myName", storedName);
        Session = new IrcManager(Platform);
    }

    public TestPlatform Platform { get; }

    public IrcManager Session { get; }

    /// <summary>The server of the latest <see cref="Connect"/>.</summary>
    public ScriptedServer Server => servers[^1];

    /// <summary>Starts a new server, points the setting at it and connects the session; nothing is accepted yet.</summary>
    public ScriptedServer Connect(string room)
    {
        var server = ScriptedServer.Start();
        servers.Add(server);
        Platform.Settings.IrcServer = server.Address;
        Session.Connect(room);
        return server;
    }

    /// <summary>The plain registration of the scripted server; then the session's JOIN and the client's WHOIS.</summary>
    public async Task RegisterAsync(string room)
    {
        string nick = await Server.RegisterAsync();
        await Server.ExpectAsync("JOIN #" + room, "WHOIS " + nick);
    }

    /// <summary>Echoes the own join and sends the names reply with <paramref name="names"/>; expects the MODE query.</summary>
    public async Task EnterRoomAsync(string room, string names)
    {
        await Server.SendJoinedAsync(Session.myNick, room, names);
        await Server.ExpectAsync("MODE #" + room);
    }

    /// <summary>The whole start: connect, register, enter the room, and a barrier.</summary>
    public async Task JoinAsync(string room, string names)
    {
        Connect(room);
        await RegisterAsync(room);
        await EnterRoomAsync(room, names);
        await BarrierAsync();
    }

    /// <summary>Returns once the client has handled every line sent before: it answers PING in order on its reading thread.</summary>
    public Task BarrierAsync() => Server.SyncAsync();

    /// <summary>Sends a 005 line, which makes the session recount, and waits until it is handled.</summary>
    public async Task RecountAsync()
    {
        await Server.SendAsync($":irc.test 005 {Session.myNick} NETWORK=Test :are supported by this server");
        await BarrierAsync();
    }

    public async ValueTask DisposeAsync()
    {
        Session.client?.Quit();
        foreach (var server in servers)
        {
            await server.DisposeAsync();
        }
    }
}
