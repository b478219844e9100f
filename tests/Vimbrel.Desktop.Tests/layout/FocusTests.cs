/*
 * Checks where the keyboard focus is after something has taken it or has vanished while holding
 * it. InRoomAsync gives each test a window already in Lobby with mira and bob, with the input line
 * focused by the login itself. From there the tests lose the connection, open and close the member
 * list, or open and close a person's card, and run a frame before they look at the focus. The
 * caller disposes the room.
 */
using Avalonia.Headless.XUnit;
using Avalonia.Headless;
using Avalonia.Input;
using Vimbrel.Desktop.Tests.Harness;
using Vimbrel.Testing.Irc;
using Xunit;

namespace Vimbrel.Desktop.Tests.Layout;

// The keyboard stays with the user: what is typed next goes into the input line after a connection
// loss, after Reconnect and after the member list closes, and Escape closes the member list.
public sealed class FocusTests
{
    private static async Task<WindowRoom> InRoomAsync()
    {
        var room = new WindowRoom();
        await room.LogInAsync("mira", "Lobby", "@mira bob");
        return room;
    }

    [AvaloniaFact]
    public async Task The_input_keeps_the_focus_through_a_connection_loss_and_Reconnect()
    {
        await using var room = await InRoomAsync();
        var app = room.App;
        var chat = app.Layout.ChatPanel;
        Assert.True(chat.ChatBox.IsFocused);

        // Taken before the close, so that the wait looks for a loss logged after this point.
        var logged = app.Log.Lines.Count;
        room.Server.CloseClient();
        await app.Log.WaitForAsync(line => line.StartsWith("Connection Lost", StringComparison.Ordinal), ScriptedServer.Timeout, logged);
        app.Frame();
        app.Frame();

        Assert.True(chat.ReconnectButton.IsEffectivelyVisible);
        Assert.True(chat.ChatBox.IsFocused, "the input lost the focus when the connection dropped");
        // There is no Focus call before this on purpose: the text reaches the box only if the
        // focus really stayed there.
        app.Window.KeyTextInput("typed on");
        Assert.Equal("typed on", chat.ChatBox.Text);

        // Reconnect by keyboard: Tab to the button, Space; the focus comes back to the input.
        chat.ReconnectButton.Focus();
        app.Press(Key.Space, PhysicalKey.Space);
        app.Frame();
        // The button disappears while it has the focus, so the focus must be handed on, or the
        // next key would go nowhere useful.
        Assert.False(chat.ReconnectButton.IsVisible);
        Assert.True(chat.ChatBox.IsFocused, "the input lost the focus on Reconnect");
    }

    [AvaloniaFact]
    public async Task Closing_the_member_list_by_its_button_or_Escape_gives_the_focus_back_to_the_input()
    {
        await using var room = await InRoomAsync();
        var app = room.App;
        var chat = app.Layout.ChatPanel;

        app.Click(chat.MembersButton);
        app.Frame();
        Assert.True(chat.Members.Root.IsVisible);
        app.Click(chat.BackButton);
        app.Frame();
        Assert.False(chat.Members.Root.IsVisible);
        Assert.True(chat.ChatBox.IsFocused, "closing by the button left the focus elsewhere");

        // Opened a second time, since the button and Escape each need an open list to close.
        app.Click(chat.MembersButton);
        app.Frame();
        Assert.True(chat.Members.Root.IsVisible);
        app.Press(Key.Escape, PhysicalKey.Escape);
        app.Frame();
        Assert.False(chat.Members.Root.IsVisible);
        Assert.True(chat.MembersButton.IsVisible);
        Assert.True(chat.ChatBox.IsFocused, "closing by Escape left the focus elsewhere");

        // Escape with the list closed changes nothing.
        app.Press(Key.Escape, PhysicalKey.Escape);
        app.Frame();
        Assert.False(chat.Members.Root.IsVisible);
        Assert.True(chat.ChatBox.IsFocused);
    }

    [AvaloniaFact]
    public async Task Closing_a_persons_card_by_its_button_or_Escape_gives_the_focus_back_to_the_input()
    {
        await using var room = await InRoomAsync();
        var app = room.App;
        var chat = app.Layout.ChatPanel;

        // Both ways of closing run in turn on one window, so the second pass also shows that the
        // card opens again after being closed.
        foreach (var close in new Action[] { () => app.Click(chat.Card.CloseButton), () => app.Press(Key.Escape, PhysicalKey.Escape) })
        {
            // Opened directly and not by a click on a name, as only the closing matters here.
            app.Layout.Chat.OpenCard("bob");
            app.Frame();
            Assert.True(chat.Card.Root.IsVisible);
            // Makes the last check mean something: the focus has left the input, so finding it
            // there afterwards proves that it came back.
            Assert.False(chat.ChatBox.IsFocused);

            close();
            app.Frame();
            Assert.False(chat.Card.Root.IsVisible);
            Assert.True(chat.ChatBox.IsFocused, "closing the card left the focus elsewhere");
        }
    }
}
