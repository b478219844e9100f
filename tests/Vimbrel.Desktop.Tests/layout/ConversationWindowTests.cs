/*
 * Starts from JoinedAsync, which puts mira and bob in Lobby in a window of the width the test asks
 * for, and then mixes scripted server lines with keys and clicks. Clicking a name takes several
 * helpers: BobSaysHelloAsync makes the line, BobsHello finds its row on screen, PointOf turns a
 * character offset in it into a window point, and the mouse goes there. Server lines are followed
 * by Frame, and raw mouse or key input by Settle, before the result is read. The caller of
 * JoinedAsync owns the room and disposes it.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.VisualTree;
using Vimbrel.Desktop.Layout;
using Vimbrel.Desktop.Tests.Harness;
using Vimbrel.Desktop.Transcript;
using Xunit;

namespace Vimbrel.Desktop.Tests.Layout;

// Conversations in the real window on a scripted server, used as a user would: a private message
// arrives, the user moves to it by key or by the list, clicks a name for the card and writes to
// that person alone; the wide window has its three columns, the narrow one a switcher.
public sealed class ConversationWindowTests
{
    [AvaloniaFact]
    public async Task A_private_message_opens_its_conversation_with_an_unread_count_and_Ctrl_Page_Down_goes_there()
    {
        await using var room = await JoinedAsync(width: 600);
        var app = room.App;
        var chat = app.Layout.ChatPanel;

        // The target is the user's own nickname and not the channel, which is what makes the
        // message private.
        await room.SendAsync(":bob!b@h PRIVMSG " + room.Nick + " :psst, a word alone");
        app.Frame();

        Assert.DoesNotContain("psst", string.Join('\n', Lines(chat.Transcript)), StringComparison.Ordinal);
        Assert.True(chat.Switcher.Box.IsEffectivelyVisible);
        // The current conversation tells how many new messages wait elsewhere, while bob's own
        // entry carries his count. Both marks must be gone once the user has moved there.
        Assert.Equal(["#Lobby · 1 new elsewhere", "bob (1, for you)", "Server"], chat.Switcher.Box.Items.Cast<string>());
        app.Capture("private-unread-narrow");

        // One step down the list, from index 0 (#Lobby) to index 1 (bob).
        PressWith(app, Key.PageDown, RawInputModifiers.Control, PhysicalKey.PageDown);
        app.Frame();

        Assert.Equal(["bob: psst, a word alone"], Lines(chat.Transcript));
        Assert.Equal("Vimbrel - bob\nprivate conversation", chat.Header.Text);
        Assert.Equal(["#Lobby", "bob", "Server"], chat.Switcher.Box.Items.Cast<string>());
        Assert.Equal(1, chat.Switcher.Box.SelectedIndex);

        // What is typed here goes to bob alone.
        Type(app, chat.ChatBox, "only for you");
        await room.ReadUntilAsync("PRIVMSG bob :only for you");
        app.Frame();
        Assert.Equal(["bob: psst, a word alone", room.Nick + ": only for you"], Lines(chat.Transcript));

        // Alt with a digit goes straight to a position: 1 is the first entry, #Lobby.
        PressWith(app, Key.D1, RawInputModifiers.Alt, PhysicalKey.Digit1);
        app.Frame();
        Assert.Equal("Vimbrel - Lobby\n2 online", chat.Header.Text);
        Assert.Contains("bob joined.", Lines(chat.Transcript));
    }

    [AvaloniaFact]
    public async Task Clicking_a_name_opens_the_card_as_the_replies_arrive_and_Message_opens_the_conversation()
    {
        await using var room = await JoinedAsync(width: 600);
        var app = room.App;
        var chat = app.Layout.ChatPanel;
        var row = await BobSaysHelloAsync(room);
        // Offset 1 is the "o" of "bob" in "bob: hello all", so the click lands inside the name.
        ClickAt(app, PointOf(app.Window, row, 1));

        // The card opens at once and fills as the replies come; the client paces its own lines on
        // the window's clock, so a frame lets the WHOIS go.
        Assert.True(chat.Card.Card.IsEffectivelyVisible);
        Assert.Equal("asking the server…", chat.Card.Details);
        app.Frame(10);
        await room.ReadUntilAsync("WHOIS bob");
        await room.SendAsync(
            ":irc.test 311 " + room.Nick + " bob bobu bob.example * :Bob Builder",
            ":irc.test 330 " + room.Nick + " bob bobacct :is logged in as",
            ":irc.test 319 " + room.Nick + " bob :#Lobby",
            ":irc.test 318 " + room.Nick + " bob :End of /WHOIS list.");
        app.Frame();

        Assert.True(chat.Card.Card.IsEffectivelyVisible);
        Assert.Equal("bobu@bob.example\nReal name: Bob Builder\nAccount: bobacct\nChannels: #Lobby", chat.Card.Details);
        app.Capture("person-card");

        app.Click(chat.Card.MessageButton);
        app.Frame();
        Assert.False(chat.Card.Root.IsVisible);
        Assert.Equal("Vimbrel - bob\nprivate conversation", chat.Header.Text);
        Type(app, chat.ChatBox, "hi bob");
        await room.ReadUntilAsync("PRIVMSG bob :hi bob");
    }

    [AvaloniaFact]
    public async Task Right_clicking_a_name_offers_who_it_is_and_a_message()
    {
        await using var room = await JoinedAsync(width: 600);
        var app = room.App;
        var chat = app.Layout.ChatPanel;
        var row = await BobSaysHelloAsync(room);

        var point = PointOf(app.Window, row, 1);
        app.Window.MouseDown(point, MouseButton.Right);
        app.Window.MouseUp(point, MouseButton.Right);
        WindowHarness.Settle();

        var menu = chat.Transcript.ContextMenu!;
        Assert.True(menu.IsOpen);
        // The menu can hold hidden items, so only the visible ones count as offered.
        var offered = menu.Items.OfType<MenuItem>().Where(i => i.IsVisible).Select(i => (string?)i.Header ?? "").ToArray();
        // Only the first two are compared; other items may follow them.
        Assert.Equal(["Who is bob", "Message bob"], offered[..2]);
        // The click is raised on the item itself, with no pointer involved, and Close then makes
        // sure that the menu is gone before the next right-click.
        menu.Items.OfType<MenuItem>().Single(i => (string?)i.Header == "Message bob").RaiseEvent(new Avalonia.Interactivity.RoutedEventArgs(MenuItem.ClickEvent));
        menu.Close();
        app.Frame();
        Assert.Equal("Vimbrel - bob\nprivate conversation", chat.Header.Text);

        // Beside the names, the menu is the transcript's own.
        PressWith(app, Key.D1, RawInputModifiers.Alt, PhysicalKey.Digit1);
        app.Frame();
        // The transcript has shown bob's conversation in between, so the row found earlier may no
        // longer be the one on screen.
        row = BobsHello(chat.Transcript);
        // Offset 10 is the space after "hello", well past the name, which covers offsets 0 to 2.
        var free = PointOf(app.Window, row, "bob: hello".Length);
        app.Window.MouseDown(free, MouseButton.Right);
        app.Window.MouseUp(free, MouseButton.Right);
        WindowHarness.Settle();
        Assert.DoesNotContain(menu.Items.OfType<MenuItem>(), i => i.IsVisible && ((string?)i.Header ?? "").StartsWith("Message", StringComparison.Ordinal));
        menu.Close();
    }

    [AvaloniaFact]
    public async Task A_name_in_the_member_list_opens_the_card_and_someone_absent_says_so()
    {
        await using var room = await JoinedAsync(width: 600);
        var app = room.App;
        var chat = app.Layout.ChatPanel;

        app.Click(chat.MembersButton);
        WindowHarness.Settle();
        // The rows carry the bare nickname as their data, and Single fails the test if bob is
        // listed twice or not at all.
        var bob = chat.Members.List.GetVisualDescendants().OfType<ListBoxItem>().Single(item => item.DataContext is "bob");
        app.Click(bob);
        app.Frame(10);
        await room.ReadUntilAsync("WHOIS bob");
        // 401 says that there is no such nickname; 318 still follows, as the end of the WHOIS
        // answer.
        await room.SendAsync(":irc.test 401 " + room.Nick + " bob :No such nick/channel", ":irc.test 318 " + room.Nick + " bob :End of /WHOIS list.");
        app.Frame();

        Assert.True(chat.Card.Card.IsEffectivelyVisible);
        Assert.Equal("not on the network", chat.Card.Details);
        app.Press(Key.Escape, PhysicalKey.Escape);
        Assert.False(chat.Card.Root.IsVisible);
    }

    [AvaloniaFact]
    public async Task The_wide_window_has_three_columns_and_the_narrow_one_its_one()
    {
        await using var room = await JoinedAsync(width: 1200);
        var app = room.App;
        var chat = app.Layout.ChatPanel;
        await room.SendAsync(":bob!b@h PRIVMSG " + room.Nick + " :hello");
        app.Frame();

        // Gives a control's left edge in window coordinates, so that edges of controls with
        // different parents can be compared. TranslatePoint returns null for a control outside the
        // window's visual tree, and the test then fails here.
        double Left(Control c) => c.TranslatePoint(default, app.Window)!.Value.X;
        Assert.True(chat.IsWide);
        Assert.True(chat.Conversations.Root.IsEffectivelyVisible);
        Assert.True(chat.Members.Root.IsEffectivelyVisible);
        Assert.False(chat.Switcher.Box.IsVisible);
        // These four checks chain the edges: the list starts at 0, the transcript where the list
        // ends, the members where the transcript ends, and they reach the window's right side.
        // Together they rule out gaps and overlaps. The final 1 compares to one decimal place, as
        // layout works in doubles.
        Assert.Equal(0, Left(chat.Conversations.Root), 1);
        Assert.Equal(ConversationColumn.Width, Left(chat.Transcript), 1);
        Assert.Equal(Left(chat.Transcript) + chat.Transcript.Bounds.Width, Left(chat.Members.Root), 1);
        Assert.Equal(app.Window.ClientSize.Width, Left(chat.Members.Root) + chat.Members.Root.Bounds.Width, 1);
        Assert.Equal(["mira", "bob"], chat.Members.List.Items.Cast<string>());
        // The unread mark is read from the accessible name of each button. Unlike in the switcher,
        // #Lobby has no "new elsewhere" here, since bob's count stands beside it.
        Assert.Equal(["#Lobby", "bob (1, for you)", "Server"], chat.Conversations.Buttons.Select(b => Avalonia.Automation.AutomationProperties.GetName(b)));
        app.Capture("wide-three-columns");

        // The member column covers nothing: the input line keeps the keyboard and sends.
        Assert.True(chat.ChatBox.IsFocused, "the member column took the keyboard from the input line");
        Type(app, chat.ChatBox, "hello wide room");
        await room.ReadUntilAsync("PRIVMSG #Lobby :hello wide room");

        // Index 1 is bob, in the order checked above.
        app.Click(chat.Conversations.Buttons[1]);
        app.Frame();
        Assert.Equal(["bob: hello"], Lines(chat.Transcript));

        // The same window is narrowed while in use, so the layout has to change over without a new
        // login.
        app.Window.Width = 700;
        WindowHarness.Settle();
        app.Frame();
        Assert.False(chat.IsWide);
        Assert.False(chat.Conversations.Root.IsVisible);
        Assert.False(chat.Members.Root.IsVisible, "the member column lies over the transcript in the narrow window");
        Assert.True(chat.Switcher.Box.IsEffectivelyVisible);
        Assert.Equal(app.Window.ClientSize.Width, chat.Transcript.Bounds.Width, 1);
        app.Capture("narrow-switcher");
    }

    /// <summary>
    /// Width and preferences are set before the login, so the chat panel first appears at its final
    /// size. Mira enters alone and bob joins afterwards by a JOIN line, which gives two members and
    /// the "bob joined." line that a test looks for.
    /// </summary>
    private static async Task<WindowRoom> JoinedAsync(double width)
    {
        var room = new WindowRoom();
        var app = room.App;

        // The tests move the clock on for the client's paced lines; the rating prompt stays away.
        app.Preferences.SetInt("DontAskRate", 1);
        app.Window.Width = width;
        app.Window.Height = 760;
        WindowHarness.Settle();
        app.Layout.Login.NameField.Text = "mira";
        app.Click(app.Layout.Login.LoginButton);
        await room.RegisterAsync();
        await room.EnterRoomAsync("Lobby", "mira");
        await room.SendAsync(":bob!b@h JOIN #Lobby");
        app.Frame();
        return room;
    }

    // A line of bob's in the room, for the tests that click or right-click his name on it.
    private static async Task<TranscriptRow> BobSaysHelloAsync(WindowRoom room)
    {
        await room.SendAsync(":bob!b@h PRIVMSG #Lobby :hello all");
        room.App.Frame();
        return BobsHello(room.App.Layout.ChatPanel.Transcript);
    }

    /// <summary>
    /// Finds the row by its exact text. Single throws when bob has said this twice in the
    /// conversation, or when the row is not realized.
    /// </summary>
    private static TranscriptRow BobsHello(TranscriptView view) =>
        Rows(view).Single(r => r.DataContext is TranscriptLine { Text: "bob: hello all" });

    /// <summary>
    /// The text goes in at the caret, so the box should be empty; after Return the box may already
    /// be cleared, and callers check what reached the server instead.
    /// </summary>
    private static void Type(WindowHarness app, TextBox box, string text)
    {
        app.Focus(box);
        app.Window.KeyTextInput(text);
        app.Press(Key.Enter, PhysicalKey.Enter);
        app.Frame();
    }

    /// <summary>
    /// Sends press and release with the modifiers held in both. The last argument is null because a
    /// shortcut types no character.
    /// </summary>
    private static void PressWith(WindowHarness app, Key key, RawInputModifiers modifiers, PhysicalKey physical)
    {
        app.Window.KeyPress(key, modifiers, physical, null);
        app.Window.KeyRelease(key, modifiers, physical, null);
        WindowHarness.Settle();
    }

    /// <summary>
    /// For a spot within a text, where there is no control of its own to click.
    /// </summary>
    private static void ClickAt(WindowHarness app, Point point)
    {
        app.Window.MouseDown(point, MouseButton.Left);
        app.Window.MouseUp(point, MouseButton.Left);
        WindowHarness.Settle();
    }

    /// <summary>
    /// The layout gives the character's box without the block's padding, so the padding is added
    /// before translating to the window. Two units to the right and half the height down put the
    /// point inside the character and off its edge: a box at (8, 0) of height 16 with no padding
    /// gives (10, 8) in the block.
    /// </summary>
    private static Point PointOf(Window window, TranscriptRow row, int offset)
    {
        var block = row.Text;
        var box = block.TextLayout.HitTestTextPosition(offset);
        var inBlock = new Point(box.X + block.Padding.Left + 2, box.Y + block.Padding.Top + (box.Height / 2));
        return block.TranslatePoint(inBlock, window)!.Value;
    }

    /// <summary>
    /// Covers only rows that have a container at the moment; lines without one are missing, unlike
    /// in Lines, which reads the whole document.
    /// </summary>
    private static IEnumerable<TranscriptRow> Rows(TranscriptView view) =>
        view.Items.GetRealizedContainers().OfType<TranscriptRow>();

    private static string[] Lines(TranscriptView view) => [.. view.Document.Lines.Select(l => l.Text)];
}
