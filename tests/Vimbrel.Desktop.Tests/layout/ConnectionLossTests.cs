/*
 * Takes one session through a join, a close from the server's side, and a second join on a new
 * connection. The header text is the main thing checked at each stage: connecting, online,
 * offline, connecting, online. The line typed while offline is never typed again, so its arrival
 * at the server at the end shows that the input box kept it throughout. The test plays the server
 * by hand, so each connection must be registered and the room entered before the header can count
 * members.
 */
using Avalonia.Headless.XUnit;
using Avalonia.Headless;
using Avalonia.Input;
using Vimbrel.Desktop.Tests.Harness;
using Vimbrel.Testing.Irc;
using Xunit;

namespace Vimbrel.Desktop.Tests.Layout;

// The real window when the server goes away under the user: the header says so, the notice shows,
// a typed line stays where it was typed, and "Reconnect" brings the room back.
public sealed class ConnectionLossTests
{
    [AvaloniaFact]
    public async Task After_the_server_closes_the_header_and_a_notice_say_so_a_typed_line_stays_and_Reconnect_brings_the_room_back()
    {
        await using var room = new WindowRoom();
        var app = room.App;
        var chat = app.Layout.ChatPanel;
        room.TypeNameAndJoin("mira");
        app.Frame();
        Assert.Equal("Vimbrel - Lobby\nconnecting…", chat.Header.Text);
        await room.RegisterAsync();
        await room.EnterRoomAsync("Lobby", "@mira bob");
        app.Frame();
        Assert.Equal("Vimbrel - Lobby\n2 online", chat.Header.Text);
        Assert.False(chat.ReconnectButton.IsVisible);

        // Counted before the close, so that the wait concerns what is logged from here on and not
        // an earlier entry.
        var logged = app.Log.Lines.Count;
        room.Server.CloseClient();
        await app.Log.WaitForAsync(line => line.StartsWith("Connection Lost", StringComparison.Ordinal), ScriptedServer.Timeout, logged);
        app.Frame();

        Assert.Equal("Vimbrel - Lobby\noffline: the server closed the connection", chat.Header.Text);
        Assert.True(chat.ReconnectButton.IsEffectivelyVisible);
        var notice = chat.Transcript.Document.Lines[^1];
        Assert.Equal("Connection lost: the server closed the connection.", notice.Text);
        // Exactly one run, so the whole notice has the one colour.
        Assert.Equal([0xE8A33Du], notice.Runs.Select(r => r.Rgb));
        app.Focus(chat.ChatBox);
        app.Window.KeyTextInput("still here?");
        app.Press(Key.Enter, PhysicalKey.Enter);
        app.Frame();
        Assert.Equal("still here?", chat.ChatBox.Text);
        app.Capture("connection-lost");

        app.Click(chat.ReconnectButton);
        app.Frame();
        Assert.Equal("Vimbrel - Lobby\nconnecting…", chat.Header.Text);
        Assert.False(chat.ReconnectButton.IsVisible);
        // Reconnect makes a new connection, which the scripted server must accept before it can
        // play registration again.
        await room.Server.AcceptAsync();
        await room.RegisterAsync();
        Assert.Equal("mira", room.Nick);
        await room.EnterRoomAsync("Lobby", "@mira bob");
        app.Frame();
        Assert.Equal("Vimbrel - Lobby\n2 online", chat.Header.Text);
        // The notice from the loss is still there, so reconnecting goes on with the same
        // transcript instead of an empty one.
        Assert.Contains("Connection lost: the server closed the connection.", chat.Transcript.Document.Lines.Select(l => l.Text));

        app.Focus(chat.ChatBox);
        // Only Return is pressed: the text sent is the one left over from the offline attempt.
        app.Press(Key.Enter, PhysicalKey.Enter);
        app.Frame();
        await room.ReadUntilAsync("PRIVMSG #Lobby :still here?");
        app.Frame();
        Assert.Equal("", chat.ChatBox.Text);
        Assert.Equal("mira: still here?", chat.Transcript.Document.Lines[^1].Text);
        app.Capture("reconnected");
    }
}
