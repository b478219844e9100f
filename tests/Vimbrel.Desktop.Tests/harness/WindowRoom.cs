using Avalonia.Headless;
using Vimbrel.Testing.Irc;

namespace Vimbrel.Desktop.Tests.Harness;

/// <summary>
/// The real window logged in through its real session to a scripted IRC server on 127.0.0.1:
/// registration, the room and a barrier that proves the client has handled what was sent.
/// </summary>
internal sealed class WindowRoom : IAsyncDisposable
{
    public WindowRoom(
        Vimbrel.Desktop.Notifications.DesktopNotifications? notifications = null,
        Microsoft.Extensions.Time.Testing.FakeTimeProvider? time = null,
        Func<DesktopPlatform, Vimbrel.Desktop.Speech.ReadAloud>? readAloud = null)
    {
        Server = ScriptedServer.Start();
        App = new WindowHarness(ircServer: Server.Address, notifications: notifications, time: time, readAloud: readAloud).Show();
    }

    public ScriptedServer Server { get; }

    public WindowHarness App { get; }

    public string Nick { get; private set; } = "";

    /// <summary>Plays the registration; returns once the session has handled its end.</summary>
    public async Task RegisterAsync()
    {
        var logged = App.Log.Lines.Count;
        Nick = await Server.RegisterAsync();
        await App.Log.WaitForAsync("Connected!", ScriptedServer.Timeout, logged);
    }

    /// <summary>Echoes the own join and sends the names reply; returns once the client handled them.</summary>
    public async Task EnterRoomAsync(string room, string names)
    {
        await ReadUntilAsync("JOIN #" + room);
        await Server.SendJoinedAsync(Nick, room, names);
        await Server.SyncAsync(passOverOtherLines: true);
    }

    /// <summary>
    /// Logs in as the generated guest and enters <paramref name="room"/>, whose names reply lists the guest
    /// first and then <paramref name="others"/>; the guest's nick is only known once registration has run.
    /// </summary>
    public async Task LogInAndEnterAsync(string room, params string[] others)
    {
        App.Click(App.Layout.Login.LoginButton);
        await RegisterAsync();
        await EnterRoomAsync(room, string.Join(' ', [Nick, .. others]));
    }

    /// <summary>Types <paramref name="nick"/> in the login panel's name field and clicks Join, as a user would.</summary>
    public void TypeNameAndJoin(string nick)
    {
        App.Focus(App.Layout.Login.NameField);
        App.Window.KeyTextInput(nick);
        App.Click(App.Layout.Login.LoginButton);
    }

    /// <summary>Types <paramref name="nick"/> on the login panel, joins and enters the room with <paramref name="names"/>, as a user would.</summary>
    public async Task LogInAsync(string nick, string room, string names)
    {
        TypeNameAndJoin(nick);
        App.Frame();
        await RegisterAsync();
        await EnterRoomAsync(room, names);
        App.Frame();
    }

    /// <summary>Sends lines and returns once the client has handled them.</summary>
    public async Task SendAsync(params string[] lines)
    {
        await Server.SendAsync(lines);
        await Server.SyncAsync(passOverOtherLines: true);
    }

    /// <summary>Reads the client's lines until <paramref name="line"/>; fails at the end of the stream or after the timeout.</summary>
    public Task ReadUntilAsync(string line) => Server.ReadUntilAsync(line);

    public async ValueTask DisposeAsync()
    {
        App.Dispose();
        await Server.DisposeAsync();
    }
}
