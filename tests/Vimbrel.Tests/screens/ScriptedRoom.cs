using Vimbrel.Testing.Irc;
using Vimbrel.Testing.Platform;


namespace Vimbrel.Tests.Screens;

/// <summary>
/// The whole app on the in-memory runtime, logged in through its real session to a scripted IRC
/// server on 127.0.0.1 (one server per login). The screens' tests care about what reaches the
/// screen, not the wire's every line, so the expectations here skip lines they do not name.
/// </summary>
internal sealed class ScriptedRoom : IAsyncDisposable
{
    public static readonly TimeSpan Timeout = ScriptedServer.Timeout;

    private readonly List<ScriptedServer> servers = [];

    public ScriptedRoom(InMemoryPreferences? preferences = null, TimeProvider? time = null)
    {
        App = new TestApp(preferences, time: time);
        App.Start();
    }

    public TestApp App { get; }

    /// <summary>The server of the latest login.</summary>
    public ScriptedServer Server => servers[^1];

    /// <summary>The nickname the latest connection registered with.</summary>
    public string Nick { get; private set; } = "";

    /// <summary>Points the setting at a fresh server, selects the room's entry and presses the login button.</summary>
    public void Login(int roomIndex = 0, string typedName = "")
    {
        ScriptedServer server = ScriptedServer.Start();
        servers.Add(server);
        App.Platform.Settings.IrcServer = server.Address;
        App.RoomsDropdown.Value = roomIndex;
        App.NameText.Text = typedName;
        App.Login.Login();
    }

    /// <summary>Plays the registration; returns once the session has handled its end (joined, welcomed, recounted).</summary>
    public async Task RegisterAsync()
    {
        int logged = App.Log.Lines.Count;
        Nick = await Server.RegisterAsync();
        await App.Log.WaitForAsync("Connected!", Timeout, logged);
    }

    /// <summary>Echoes the own join and sends the names reply; returns once the client handled them.</summary>
    public async Task EnterRoomAsync(string room, string names)
    {
        await ReadUntilAsync("JOIN #" + room);
        await Server.SendJoinedAsync(Nick, room, names);
        await Server.SyncAsync(passOverOtherLines: true);
    }

    /// <summary>Login, registration and the room, in one.</summary>
    public async Task JoinAsync(string names, int roomIndex = 0, string typedName = "")
    {
        Login(roomIndex, typedName);
        await RegisterAsync();
        await EnterRoomAsync(TestApp.DefaultRooms[roomIndex], names);
    }

    /// <summary>Sends lines and returns once the client has handled them.</summary>
    public async Task SendAsync(params string[] lines)
    {
        await Server.SendAsync(lines);
        await Server.SyncAsync(passOverOtherLines: true);
    }

    /// <summary>Reads the client's lines until <paramref name="line"/>; fails on the end of the stream or after the timeout.</summary>
    public Task ReadUntilAsync(string line) => Server.ReadUntilAsync(line);

    public async ValueTask DisposeAsync()
    {
        App.Runner.QuitApplication();
        foreach (ScriptedServer server in servers)
        {
            await server.DisposeAsync();
        }
    }
}
