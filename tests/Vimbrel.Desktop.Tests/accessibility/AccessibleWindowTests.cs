/*
 * Opens the window headlessly, drives it with keys, clicks and server lines, and asserts on
 * automation peers and on the focused element. Tests that need no server use WindowHarness
 * directly; those that need chat lines go through WindowRoom, which holds both the window and the
 * connection. Walk flattens the peer tree into one list for the checks on names and roles, and
 * Focused is read after a key to see where it led. Lines sent by the server are followed by a
 * Frame before the screen is examined, so the order send, frame, assert has to be kept.
 */
using Avalonia.Automation.Peers;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.VisualTree;
using Vimbrel.Desktop.Tests.Harness;
using Vimbrel.Desktop.Transcript;
using Xunit;

namespace Vimbrel.Desktop.Tests.Accessibility;

// The window's accessible tree and its keyboard, on the real controls: what a screen reader is given
// (the same peers the desktop's accessibility bridge walks), and where the focus goes.
public sealed class AccessibleWindowTests
{
    // Names the tree gets when a node carries no name of its own: a panel read by its class.
    private static readonly string[] ClassNames = ["Border", "Grid", "StackPanel", "DockPanel", "Panel", "ScrollViewer", "ContentPresenter", "TextBlock", "TranscriptLineBlock", "TranscriptRow", "AccessText", "TextBox", "ComboBox"];

    [AvaloniaFact]
    public void The_login_panel_reads_as_its_labels_and_controls_with_no_layout_panels_between()
    {
        using var app = new WindowHarness().Show();

        // The window's own peer is not in this list, so its name cannot satisfy or upset the
        // checks below.
        var nodes = Walk(app.Window);
        var names = nodes.Select(n => (n.Peer.GetAutomationControlType(), n.Peer.GetName())).ToList();
        Assert.Contains((AutomationControlType.Edit, "Nickname"), names);
        Assert.Contains((AutomationControlType.ComboBox, "Room"), names);
        Assert.Contains((AutomationControlType.Button, "Join room"), names);
        Assert.Contains((AutomationControlType.Text, "Vimbrel"), names);
        // Single makes this a uniqueness check too: a second node named "Vimbrel" throws before
        // the heading level is compared.
        Assert.Equal(1, nodes.Single(n => n.Peer.GetName() == "Vimbrel").Peer.GetHeadingLevel());

        // Straight under the window: no panel, border or spacer stands between it and the controls.
        var top = ControlAutomationPeer.CreatePeerForElement(app.Window).GetChildren();
        Assert.Contains(top, p => p.GetName() == "Nickname");
        // Nodes beneath a combo box are left out, but the combo box itself stays in, so it must
        // still carry a proper name.
        var outsideCombo = nodes.Where(n => !n.InsideCombo).Select(n => n.Peer).ToList();
        Assert.DoesNotContain(outsideCombo, p => ClassNames.Contains(p.GetName()) || string.IsNullOrWhiteSpace(p.GetName()));
    }

    [AvaloniaFact]
    public void The_rating_prompt_takes_the_focus_keeps_tab_inside_and_gives_the_focus_back()
    {
        using var app = new WindowHarness().Show();
        var login = app.Layout.Login;
        var rate = app.Layout.Rate;
        // The focus has to be here before the prompt appears, because the last part of the test
        // expects it to return to this field.
        app.Focus(login.NameField);

        app.Frame(3.5);
        Assert.True(rate.Root.IsVisible);
        Assert.Same(rate.Toggle, Focused(app));
        var card = Walk(app.Window).Single(n => n.Peer.GetName() == "Enjoying Vimbrel?" && n.Peer.GetAutomationControlType() == AutomationControlType.Group);
        Assert.Contains("rate it in the store", card.Peer.GetHelpText(), StringComparison.Ordinal);

        // Round the prompt's three controls and back to the first: nothing beneath is reached.
        var visited = new List<IInputElement?>();
        // Six presses go twice round three controls, so the step from the last control back to the
        // first is taken twice.
        for (int i = 0; i < 6; i++)
        {
            app.Press(Key.Tab, PhysicalKey.Tab);
            visited.Add(Focused(app));
        }

        // The ancestor test is strict: focus on the prompt's root itself, or no focus, fails as
        // surely as focus on a control beneath.
        Assert.All(visited, f => Assert.True(f is Control c && rate.Root.IsVisualAncestorOf(c), $"Tab reached {f} outside the prompt."));
        Assert.Contains(rate.CloseButton, visited);
        Assert.Contains(rate.RateButton, visited);
        // The field is disabled while the prompt is up, which keeps Tab off it. It must be enabled
        // again before the focus can return, since a disabled control does not take focus; hence
        // the two checks after Escape.
        Assert.False(login.NameField.IsEffectivelyEnabled);

        app.Press(Key.Escape, PhysicalKey.Escape);
        Assert.False(rate.Root.IsVisible);
        Assert.Same(login.NameField, Focused(app));
        Assert.True(login.NameField.IsEffectivelyEnabled);
    }

    [AvaloniaFact]
    public async Task The_transcript_is_a_list_whose_line_cursor_says_each_line_with_its_place()
    {
        await using var room = new WindowRoom();
        var app = room.App;
        var view = app.Layout.ChatPanel.Transcript;
        // A fixed zone keeps the time text independent of the machine's own. The expected time
        // further down is taken from this same object.
        view.Times.Zone = TimeZoneInfo.Utc;
        await room.LogInAndEnterAsync("Lobby", "bob");
        // The numbers make each message's text distinct, so the end of a row's spoken text tells
        // exactly which line the cursor is on.
        await room.SendAsync(Enumerable.Range(1, 80).Select(i => $":bob!b@h PRIVMSG #Lobby :line {i}").ToArray());
        app.Frame();

        var list = Walk(app.Window).Single(n => n.Peer.GetName() == "Messages").Peer;
        Assert.Equal(AutomationControlType.List, list.GetAutomationControlType());
        // Assert.All passes on an empty list; that rows exist is shown by the key presses that
        // follow, which must land on a TranscriptRow.
        Assert.All(list.GetChildren(), item => Assert.Equal(AutomationControlType.ListItem, item.GetAutomationControlType()));

        // The first Up starts at the newest line, where the reader is; the next goes one back.
        view.Focus();
        app.Press(Key.Up, PhysicalKey.ArrowUp);
        Assert.EndsWith("bob: line 80", Assert.IsType<TranscriptRow>(Focused(app)).Spoken, StringComparison.Ordinal);
        app.Press(Key.Up, PhysicalKey.ArrowUp);
        var row = Assert.IsType<TranscriptRow>(Focused(app));
        var line = (TranscriptLine)row.DataContext!;
        string time = view.Times.Short(line)!;
        Assert.Equal($"{time}, bob: line 79", ControlAutomationPeer.CreatePeerForElement(row).GetName());
        // Positions count from 1 while IndexOf counts from 0: the first line, index 0, is
        // announced as 1. The set's size is the number of lines in the document, not the number of
        // rows that happen to be realised.
        Assert.Equal(view.Document.IndexOf(line.Number) + 1, Avalonia.Automation.AutomationProperties.GetPositionInSet(row));
        Assert.Equal(view.Document.Lines.Count, Avalonia.Automation.AutomationProperties.GetSizeOfSet(row));

        // Home goes to the first line with words, far out of view: its row is realised and focused.
        app.Press(Key.Home, PhysicalKey.Home);
        row = Assert.IsType<TranscriptRow>(Focused(app));
        Assert.EndsWith("Welcome to the room, please be respectful.", ControlAutomationPeer.CreatePeerForElement(row).GetName(), StringComparison.Ordinal);
        app.Press(Key.Down, PhysicalKey.ArrowDown);
        Assert.EndsWith(room.Nick + " joined.", ((TranscriptRow)Focused(app)!).Spoken, StringComparison.Ordinal);
        // How far a page goes depends on the row heights, so the check asks for some line of bob's
        // and names no number.
        app.Press(Key.PageDown, PhysicalKey.PageDown);
        Assert.Contains("bob: line ", ((TranscriptRow)Focused(app)!).Spoken, StringComparison.Ordinal);
        app.Press(Key.End, PhysicalKey.End);
        Assert.EndsWith("bob: line 80", ((TranscriptRow)Focused(app)!).Spoken, StringComparison.Ordinal);
        // Going to the end must also make the view follow new lines again, not merely place the
        // cursor on the last one.
        Assert.True(view.FollowsBottom);
    }

    [AvaloniaFact]
    public async Task Return_on_a_line_opens_the_card_about_its_speaker_which_keeps_the_keyboard_until_escape()
    {
        await using var room = new WindowRoom();
        var app = room.App;
        var chat = app.Layout.ChatPanel;
        await room.LogInAndEnterAsync("Lobby", "bob");
        // Sent last, so bob's message is the newest line and a single Up reaches it.
        await room.SendAsync(":bob!b@h PRIVMSG #Lobby :who am I?");
        app.Frame();

        // A line half typed stays in the input: Return on a line is the line's.
        chat.ChatBox.Focus();
        // The text goes to whichever control has the focus, so the input is focused first and the
        // transcript after it.
        app.Window.KeyTextInput("draft");
        chat.Transcript.Focus();
        app.Press(Key.Up, PhysicalKey.ArrowUp);
        var row = Assert.IsType<TranscriptRow>(Focused(app));
        app.Press(Key.Enter, PhysicalKey.Enter);
        app.Frame();
        Assert.True(chat.Card.Root.IsVisible);
        Assert.Equal("draft", chat.ChatBox.Text);
        app.Frame(10); // the client paces its own lines on the window's clock
        // Waits until the server has received the request, which shows that opening the card
        // really asked about bob.
        await room.ReadUntilAsync("WHOIS bob");
        Assert.Same(chat.Card.MessageButton, Focused(app));
        Assert.Equal("About bob", ControlAutomationPeer.CreatePeerForElement(chat.Card.Card).GetName());

        for (int i = 0; i < 3; i++)
        {
            app.Press(Key.Tab, PhysicalKey.Tab);
            Assert.True(Focused(app) is Control c && chat.Card.Root.IsVisualAncestorOf(c), $"Tab left the card for {Focused(app)}.");
        }

        app.Press(Key.Escape, PhysicalKey.Escape);
        Assert.False(chat.Card.Root.IsVisible);
        // Compares the control itself, not its text: the focus must come back to the very row that
        // opened the card.
        Assert.Same(row, Focused(app));
    }

    [AvaloniaFact]
    public async Task In_the_wide_window_the_conversations_read_as_a_named_group_of_buttons_with_what_waits_in_each()
    {
        await using var room = new WindowRoom();
        var app = room.App;
        // Widened before entering the room, and settled so that the layout has taken the new width
        // when the conversations arrive.
        app.Window.Width = 1000;
        WindowHarness.Settle();
        await room.LogInAndEnterAsync("Lobby", "bob");
        // Addressed to the user's nickname instead of the room, so it opens a separate
        // conversation with bob that has one unread line.
        await room.SendAsync(":bob!b@h PRIVMSG " + room.Nick + " :psst");
        app.Frame();

        var nodes = Walk(app.Window);
        var column = nodes.Single(n => n.Peer.GetName() == "Conversations").Peer;
        Assert.Equal(AutomationControlType.Group, column.GetAutomationControlType());
        var buttons = column.GetChildren().Where(p => p.GetAutomationControlType() == AutomationControlType.Button).Select(p => p.GetName()).ToList();
        // The whole name must match: a count after "#Lobby" would fail, so this also says that
        // nothing waits there.
        Assert.Contains("#Lobby", buttons);
        Assert.Contains("bob (1, for you)", buttons);
        // The column's children must be leaves in the tree; a text inside a button exposed as a
        // node of its own would fail here.
        Assert.All(column.GetChildren(), child => Assert.Empty(child.GetChildren()));
        Assert.DoesNotContain(nodes.Where(n => !n.InsideCombo).Select(n => n.Peer), p => ClassNames.Contains(p.GetName()));
    }

    [AvaloniaFact]
    public async Task The_member_panel_keeps_tab_off_what_it_covers_and_closing_it_focuses_the_input()
    {
        await using var room = new WindowRoom();
        var app = room.App;
        var chat = app.Layout.ChatPanel;
        await room.LogInAndEnterAsync("Lobby", "bob");
        app.Frame();

        app.Click(chat.MembersButton);
        Assert.True(chat.Members.Root.IsVisible);
        // Effective enabling takes the ancestors into account, so this holds whether the input or
        // a panel around it was disabled.
        Assert.False(chat.ChatBox.IsEffectivelyEnabled);
        Assert.False(chat.Transcript.IsEffectivelyEnabled);
        Assert.Contains(Walk(app.Window), n => n.Peer.GetName() == "People in the room");

        // While the member panel is open, the back button closes that panel and the chat's input
        // gets the focus.
        app.Click(chat.BackButton);
        Assert.False(chat.Members.Root.IsVisible);
        Assert.Same(chat.ChatBox, Focused(app));
        Assert.True(chat.ChatBox.IsEffectivelyEnabled);
    }

    private static IInputElement? Focused(WindowHarness app) => app.Window.FocusManager?.GetFocusedElement();

    /// <summary>
    /// Lists the peers under the window depth first, parents before their children. The flag tells
    /// whether a node lies beneath a combo box at any depth.
    /// </summary>
    private static List<(AutomationPeer Peer, bool InsideCombo)> Walk(Window window)
    {
        var found = new List<(AutomationPeer, bool)>();
        void Visit(AutomationPeer peer, bool insideCombo)
        {
            foreach (var child in peer.GetChildren())
            {
                // Added with the flag of its parent, so a combo box is listed as false and the
                // nodes beneath it as true. Once set, the flag stays set further down.
                found.Add((child, insideCombo));
                Visit(child, insideCombo || child.GetAutomationControlType() == AutomationControlType.ComboBox);
            }
        }

        Visit(ControlAutomationPeer.CreatePeerForElement(window), false);
        return found;
    }
}
