/*
 * Lets the client register, answers its JOIN with a refusal, and follows what the window makes of
 * it until a second try gets in. Unlike a lost connection, the client itself ends this one, which
 * the test sees as a QUIT. The text typed in between stays in the box and is sent by Return alone
 * once the room is entered.
 */
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Vimbrel.Desktop.Tests.Harness;
using Xunit;

namespace Vimbrel.Desktop.Tests.Layout;

// The real window when the server will not let the user into the room: the header says why instead
// of "connecting…" for ever, the notice shows, a typed line stays, and "Reconnect" tries again.
public sealed class JoinRefusalWindowTests
{
    [AvaloniaFact]
    public async Task A_room_full_shows_in_the_header_and_a_notice_a_typed_line_stays_and_Reconnect_gets_in_once_there_is_room()
    {
        await using var room = new WindowRoom();
        var app = room.App;
        var chat = app.Layout.ChatPanel;
        room.TypeNameAndJoin("mira");
        await room.RegisterAsync();
        // The refusal answers this JOIN, so it must not be sent earlier.
        await room.ReadUntilAsync("JOIN #Lobby");

        await room.Server.SendAsync(":irc.test 471 mira #Lobby :Cannot join channel (channel is full)");
        await room.ReadUntilAsync("QUIT");
        app.Frame();

        Assert.Equal("Vimbrel - Lobby\ncould not join the room: the room is full", chat.Header.Text);
        Assert.True(chat.ReconnectButton.IsEffectivelyVisible);
        var notice = chat.Transcript.Document.Lines[^1];
        // The words in quotation marks are the server's own, taken from the end of the 471 line.
        Assert.Equal("Could not join the room: the room is full (“Cannot join channel (channel is full)”); disconnected.", notice.Text);
        // Distinct allows the notice to consist of several runs, as long as they share one colour.
        Assert.Equal([0xE8A33Du], notice.Runs.Select(r => r.Rgb).Distinct());
        app.Focus(chat.ChatBox);
        app.Window.KeyTextInput("room for one more?");
        app.Press(Key.Enter, PhysicalKey.Enter);
        app.Frame();
        Assert.Equal("room for one more?", chat.ChatBox.Text);
        app.Capture("join-refused");

        app.Click(chat.ReconnectButton);
        app.Frame();
        Assert.Equal("Vimbrel - Lobby\nconnecting…", chat.Header.Text);
        // The first connection is finished, so the server has to accept a new one before
        // registration can be played again.
        await room.Server.AcceptAsync();
        await room.RegisterAsync();
        await room.EnterRoomAsync("Lobby", "@bob mira");
        app.Frame();
        Assert.Equal("Vimbrel - Lobby\n2 online", chat.Header.Text);
        Assert.False(chat.ReconnectButton.IsVisible);
        app.Focus(chat.ChatBox);
        app.Press(Key.Enter, PhysicalKey.Enter);
        app.Frame();
        await room.ReadUntilAsync("PRIVMSG #Lobby :room for one more?");
    }
}
