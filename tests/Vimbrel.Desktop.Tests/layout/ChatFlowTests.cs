/*
 * Plays both sides of a chat: input goes in through the window, the test reads the line the client
 * sends to the scripted server, answers as that server, and calls Frame before it looks at the
 * screen again. Each test creates and disposes its own WindowRoom, so nothing carries over between
 * tests. The order is part of the script: the client must register and enter the room before a
 * typed line can go out. Type does the keyboard work and Lines reads the transcript back as plain
 * text.
 */
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.VisualTree;
using Vimbrel.Desktop.Tests.Harness;
using Vimbrel.Desktop.Transcript;
using Xunit;

namespace Vimbrel.Desktop.Tests.Layout;

// The real window through a whole visit to a room on a scripted IRC server: log in with a typed
// name, see the room, send with Return and with keypad Enter, list the members, and leave.
public sealed class ChatFlowTests
{
    [AvaloniaFact]
    public async Task A_user_logs_in_chats_lists_the_members_and_goes_back()
    {
        await using var room = new WindowRoom();
        var app = room.App;
        var chat = app.Layout.ChatPanel;

        app.Focus(app.Layout.Login.NameField);
        app.Window.KeyTextInput("mira");
        // Tests that leave this box alone end up in Lobby, so picking index 1 shows that the
        // choice counts: it is saved as "Music" below.
        app.Layout.Login.RoomsBox.SelectedIndex = 1;
        app.Click(app.Layout.Login.LoginButton);

        // Nothing has been answered by the server yet, so the switch to the chat panel must not
        // wait for registration.
        Assert.True(chat.Root.IsEffectivelyVisible);
        Assert.False(app.Layout.Login.Root.IsVisible);
        Assert.True(chat.ChatBox.IsFocused, "Entering the room should put the cursor in the input line.");
        Assert.Equal("mira", app.Preferences.GetString("myName"));
        Assert.Equal("Music", app.Preferences.GetString("LastRoomVisitedName"));

        await room.RegisterAsync();
        Assert.Equal("mira", room.Nick);
        await room.EnterRoomAsync("Music", "@mira bob ChatBot");
        await room.SendAsync(":bob!b@h PRIVMSG #Music :hi mira, welcome");
        app.Frame();

        Assert.Equal("Vimbrel - Music\n3 online", chat.Header.Text);
        Assert.Contains("bob: hi mira, welcome", Lines(chat.Transcript));

        Type(app, chat.ChatBox, "hello room", PhysicalKey.Enter);
        await room.ReadUntilAsync("PRIVMSG #Music :hello room");
        Assert.Equal("", chat.ChatBox.Text);

        Type(app, chat.ChatBox, "and again", PhysicalKey.NumPadEnter);
        await room.ReadUntilAsync("PRIVMSG #Music :and again");
        app.Frame();
        // The exact sequence shows that each send gave one line and no second echo; the filter
        // drops bob's line and the session's own.
        Assert.Equal(["mira: hello room", "mira: and again"], Lines(chat.Transcript).Where(l => l.StartsWith("mira: ", StringComparison.Ordinal)));
        app.Capture("chat-panel");

        app.Click(chat.MembersButton);
        var entries = chat.Members.List.GetVisualDescendants().OfType<TextBlock>().Select(t => t.Text ?? "").ToArray();
        Assert.Equal(["mira", "bob"], entries);
        Assert.True(chat.Members.Root.IsEffectivelyVisible);
        Assert.True(chat.BackButton.IsVisible);
        Assert.False(chat.MembersButton.IsVisible);
        app.Capture("member-panel");

        app.Click(chat.BackButton);
        Assert.False(chat.Members.Root.IsVisible);
        // Going back must also drop the rows, not only hide the panel around them.
        Assert.Empty(chat.Members.List.GetRealizedContainers());

        app.Click(chat.GoBackButton);
        await room.ReadUntilAsync("QUIT");
        Assert.True(app.Layout.Login.Root.IsEffectivelyVisible);
        Assert.False(chat.Root.IsVisible);
        Assert.Equal("Vimbrel", chat.Header.Text);
    }

    [AvaloniaFact]
    public async Task A_hostile_nickname_and_message_show_literally_and_the_nickname_keeps_its_grey()
    {
        await using var room = new WindowRoom();
        var app = room.App;
        await room.LogInAndEnterAsync("Lobby");

        // The nickname is everything between ":" and "!", here "<color=#FF0000>x</color>".
        await room.SendAsync(":<color=#FF0000>x</color>!e@h PRIVMSG #Lobby :&lt; </color><color=#00FF00>green?");
        app.Frame();

        var line = app.Layout.ChatPanel.Transcript.Document.Lines[^1];
        Assert.Equal("<color=#FF0000>x</color>: &lt; </color><color=#00FF00>green?", line.Text);
        // Two runs, the nickname in grey and the rest with no colour set: markup that took effect
        // would change these colours or add runs.
        Assert.Equal([0x858585u, (uint?)null], line.Runs.Select(r => r.Rgb));
        app.Capture("hostile-nickname");
    }

    [AvaloniaFact]
    public async Task Return_in_the_name_field_joins_the_room_and_sends_nothing()
    {
        await using var room = new WindowRoom();
        var app = room.App;
        app.Focus(app.Layout.Login.NameField);
        app.Window.KeyTextInput("mira");

        app.Press(Key.Enter, PhysicalKey.Enter);
        app.Frame();

        Assert.True(app.Layout.ChatPanel.Root.IsEffectivelyVisible);
        Assert.Equal("mira", app.Preferences.GetString("myName"));
        // The box may never have held text, so null passes as well as empty; the second argument
        // shows any leftover text on failure.
        Assert.True(string.IsNullOrEmpty(app.Layout.ChatPanel.ChatBox.Text), app.Layout.ChatPanel.ChatBox.Text);
        await room.RegisterAsync();
        Assert.Equal("mira", room.Nick);
    }

    [AvaloniaFact]
    public async Task A_line_typed_before_the_room_is_joined_stays_in_the_field()
    {
        await using var room = new WindowRoom();
        var app = room.App;
        // Registration is never answered here, so the room is still not joined when Return is
        // pressed.
        app.Click(app.Layout.Login.LoginButton);

        Type(app, app.Layout.ChatPanel.ChatBox, "too early", PhysicalKey.Enter);

        Assert.Equal("too early", app.Layout.ChatPanel.ChatBox.Text);
    }

    /// <summary>
    /// Expects an empty box. The text is compared before Return, because a successful send clears
    /// it; the logical key is Key.Enter both times, and only the physical key tells Return from the
    /// keypad.
    /// </summary>
    private static void Type(WindowHarness app, TextBox box, string text, PhysicalKey enter)
    {
        app.Focus(box);
        app.Window.KeyTextInput(text);
        Assert.Equal(text, box.Text);
        app.Press(Key.Enter, enter);
        app.Frame();
    }

    private static string[] Lines(TranscriptView view) => [.. view.Document.Lines.Select(l => l.Text)];
}
