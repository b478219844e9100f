using Avalonia;
using Avalonia.Controls;
using Avalonia.VisualTree;
using Vimbrel.Desktop.Look;
using Vimbrel.Desktop.Runtime;
using Vimbrel.Desktop.Transcript;
using Vimbrel.Platform;
using Vimbrel.Screens;

namespace Vimbrel.Desktop.Layout;

/// <summary>
/// The chat panel: a header bar (go back, the header, the members and back buttons), the transcript,
/// and the input line with its send button. In a window of <see cref="WideWidth"/> or more, three
/// columns: the conversations on the left, the chat in the middle, the member list on the right; in
/// a narrower one the member panel lies over the transcript (the header with its back button stays
/// in reach) and a switcher in the header moves between conversations. The card about a person lies
/// over the transcript. Ctrl+Page Up/Down and Alt+1…9 move between conversations. UI thread.
/// </summary>
internal sealed class ChatPanel
{
    private readonly Border inputBar;

    /// <summary>The window width from which the panel shows its three columns.</summary>
    public const double WideWidth = 900;

    /// <summary>Members from which the wide layout's member column is taken afresh at most once every <see cref="MemberRefreshSpacing"/>.</summary>
    public const int BigRoom = 10_000;

    /// <summary>The least time between two takings of a big room's member column as the room changes.</summary>
    public static readonly TimeSpan MemberRefreshSpacing = TimeSpan.FromSeconds(1);

    /// <summary>The member column's width in the wide layout.</summary>
    public const double MemberColumnWidth = 220;

    /// <summary>Builds the panel under <paramref name="parent"/> and binds its controls to <paramref name="chat"/>.</summary>
    public ChatPanel(ScreenNode parent, IPlatform platform, ChatManager chat)
    {
        var log = platform.Log;
        ChatBox = MessageInput.Create();
        GoBackButton = PanelControls.Button("‹ Rooms", log, chat.GoBack);
        Avalonia.Automation.AutomationProperties.SetName(GoBackButton, "Back to the rooms");
        MembersButton = PanelControls.Button("Members", log, () => chat.OpenMemberList(true));
        BackButton = PanelControls.Button("Close", log, () => chat.OpenMemberList(false));
        BackButton.IsVisible = false;
        // The button hides once the connection is under way; the user came back to talk, so the
        // cursor goes to the input line, as on entering the room.
        ReconnectButton = PanelControls.Button("Reconnect", log, () =>
        {
            chat.Reconnect();
            ChatBox.Focus();
        }, accent: true);
        ReconnectButton.IsVisible = false;
        ReconnectButton.Padding = new Thickness(10, 6);
        SendButton = PanelControls.Button("Send", log, chat.SendMessageFromInput, accent: true);
        Conversations = new ConversationColumn(log, chat);
        Switcher = new ConversationSwitcher(chat);
        Card = new PersonCardPanel(log, chat);

        // Closing the card (its button, Escape) gives the keyboard back to the input line.
        Card.Root.PropertyChanged += (_, e) =>
        {
            if (e.Property == Visual.IsVisibleProperty && !Card.Root.IsVisible && ChatBox.IsEffectivelyVisible)
            {
                ChatBox.Focus(Avalonia.Input.NavigationMethod.Tab);
            }
        };
        Header = new ChatHeader(GoBackButton, MembersButton, BackButton, ReconnectButton, Switcher.Box) { Text = "Vimbrel" };
        Transcript = new TranscriptView(platform.Preferences, platform.Links) { Background = Palette.Ground };
        Avalonia.Controls.Documents.TextElement.SetForeground(Transcript, Palette.Text);
        Accessibility.TextScale.SetSize(Transcript, 14);
        Members = new MemberPanel(chat);

        var inputRow = new Grid
        {
            ColumnDefinitions = new ColumnDefinitions("*,Auto"),
            ColumnSpacing = 8,
            Children = { ChatBox, SendButton },
        };
        Grid.SetColumn(SendButton, 1);

        var headerBar = Bar(Header, new Thickness(0, 0, 0, 1));
        inputBar = Bar(inputRow, new Thickness(0, 1, 0, 0));
        Root = new Grid
        {
            RowDefinitions = new RowDefinitions("Auto,*,Auto"),
            ColumnDefinitions = new ColumnDefinitions("Auto,*,Auto"),
            Background = Palette.Ground,
            IsVisible = false,
            Children = { Conversations.Root, headerBar, Transcript, inputBar, Members.Root, Card.Root },
        };
        foreach (var middle in new Control[] { headerBar, Transcript, inputBar, Card.Root })
        {
            Grid.SetColumn(middle, 1);
        }

        Grid.SetRowSpan(Conversations.Root, 3);
        Grid.SetRow(Transcript, 1);
        Grid.SetRow(inputBar, 2);
        Grid.SetRow(Card.Root, 1);
        Grid.SetRowSpan(Card.Root, 2);
        Conversations.Root.IsVisible = false;
        PlaceMembers(wide: false);

        // The card keeps the keyboard while it shows, over the transcript and the input line it
        // covers; closing it gives the focus back, to the input line when what had it is gone.
        CardFocus = new Accessibility.DialogFocus(Card.Root, Card.MessageButton, [Transcript, inputBar], chat.CloseCard, () => ChatBox);
        Root.SizeChanged += (_, e) => ApplyWidth(chat, e.NewSize.Width);
        Transcript.AttachShortcuts(Root);
        Root.AddHandler(Avalonia.Input.InputElement.KeyDownEvent, (_, e) => OnKeyDown(chat, e), Avalonia.Interactivity.RoutingStrategies.Tunnel);
        Transcript.NicknameClicked += nickname => PanelControls.Guarded(log, "Card", () => chat.OpenCard(nickname));
        Transcript.MessageRequested += nickname => PanelControls.Guarded(log, "Conversation", () => chat.OpenConversationWith(nickname));
        // A click on a name in the member list, or Enter on the chosen one, opens the card.
        Members.List.AddHandler(Avalonia.Input.InputElement.PointerReleasedEvent, (_, e) =>
        {
            if (NicknameOf(e.Source) is { Length: > 0 } nickname)
            {
                PanelControls.Guarded(log, "Card", () => chat.OpenCard(nickname));
            }
        }, Avalonia.Interactivity.RoutingStrategies.Bubble, handledEventsToo: true);
        Members.List.KeyDown += (_, e) =>
        {
            if (e.Key == Avalonia.Input.Key.Enter && Members.List.SelectedItem is string { Length: > 0 } nickname)
            {
                PanelControls.Guarded(log, "Card", () => chat.OpenCard(nickname));
                e.Handled = true;
            }
        };

        // In the wide window the member column follows the room: it is taken afresh when the
        // header's count changes, unless the user is filtering it. A big room's count changes with
        // every join and part, and each taking costs a pass over the room, so in a room of
        // BigRoom members or more, after one taking the next waits until MemberRefreshSpacing has
        // passed, and a burst of changes costs one more.
        long lastRefresh = long.MinValue;
        var memberRefresh = new Avalonia.Threading.DispatcherTimer { Interval = MemberRefreshSpacing };
        void RefreshMembers()
        {
            memberRefresh.Stop();
            lastRefresh = Environment.TickCount64;
            if (IsWide && Members.Root.IsVisible && string.IsNullOrEmpty(Members.Filter.Text))
            {
                chat.OpenMemberList(true);
            }
        }

        memberRefresh.Tick += (_, _) => RefreshMembers();
        Header.TextChanged += () =>
        {
            if (chat.Members.All.Count < BigRoom || Environment.TickCount64 - lastRefresh >= (long)MemberRefreshSpacing.TotalMilliseconds)
            {
                RefreshMembers();
            }
            else if (!memberRefresh.IsEnabled)
            {
                memberRefresh.Start();
            }
        };

        // A click or a selection gives the transcript the keyboard; what the user then types still
        // belongs in the input line.
        Transcript.TextInput += (_, e) =>
        {
            if ((ReferenceEquals(e.Source, Transcript) || e.Source is TranscriptRow) && !string.IsNullOrEmpty(e.Text))
            {
                ChatBox.Focus();
                ChatBox.RaiseEvent(new Avalonia.Input.TextInputEventArgs { RoutedEvent = Avalonia.Input.InputElement.TextInputEvent, Text = e.Text });
                e.Handled = true;
            }
        };

        // The member panel covers the transcript and the input line: while it shows, they take no
        // focus, so Tab stays with what the user sees; closing it (its button, Escape) gives the focus
        // back to the input line, where the user was typing and most likely types next. In the wide
        // window it is a column beside them and covers nothing.
        Members.Root.PropertyChanged += (_, e) =>
        {
            if (e.Property == Visual.IsVisibleProperty)
            {
                bool open = Members.Root.IsVisible;
                CoverForMembers();
                if (IsWide)
                {
                    return;
                }

                if (open)
                {
                    // The members button that had the keyboard hides; the filter box is where the list starts.
                    Members.Filter.Focus(Avalonia.Input.NavigationMethod.Tab);
                }
                else if (Root.IsVisible)
                {
                    ChatBox.Focus(Avalonia.Input.NavigationMethod.Tab);
                }
            }
        };

        // Entering the room puts the cursor in the input line, so the user can type at once.
        Root.PropertyChanged += (_, e) =>
        {
            if (e.Property == Visual.IsVisibleProperty && Root.IsVisible)
            {
                ChatBox.Focus();
                if (IsWide && !Members.Root.IsVisible)
                {
                    chat.OpenMemberList(true);
                }
            }
        };

        Node = parent.Adopt(new ScreenNode("ChatPanelObj", Root));
        Node.Adopt(new ScreenNode("GoBackBtn", GoBackButton));
        HeaderWidget = Node.Adopt(new ScreenNode("HeaderText", Header)).Add<ITextWidget>(new ChatHeaderWidget(Header));
        TopicWidget = Node.Adopt(new ScreenNode("TopicText", Header.Topic)).Add<ITextWidget>(new ChatTopicWidget(Header));
        MembersNode = Node.Adopt(new ScreenNode("MembersBtn", MembersButton));
        BackNode = Node.Adopt(new ScreenNode("BackBtn", BackButton));
        ReconnectNode = Node.Adopt(new ScreenNode("ReconnectBtn", ReconnectButton));
        Node.Adopt(new ScreenNode("TextChat", Transcript)).Add<ITranscriptView>(Transcript);
        ChatBoxField = Node.Adopt(new ScreenNode("ChatBox", ChatBox)).Add<IInputField>(new TextBoxField(ChatBox));
        Node.Adopt(new ScreenNode("SendBtn", SendButton));
        Members.AttachTo(Node);
    }

    /// <summary>The panel's object.</summary>
    public ScreenNode Node { get; }

    /// <summary>Whether the panel shows its three columns.</summary>
    public bool IsWide { get; private set; }

    /// <summary>The conversations' column of the wide layout.</summary>
    public ConversationColumn Conversations { get; }

    /// <summary>The conversations' switcher in the header of the narrow layout.</summary>
    public ConversationSwitcher Switcher { get; }

    /// <summary>The card about a person.</summary>
    public PersonCardPanel Card { get; }

    /// <summary>The card's keyboard.</summary>
    public Accessibility.DialogFocus CardFocus { get; }

    /// <summary>The panel's control.</summary>
    public Control Root { get; }

    /// <summary>Leaves the room (or, on the login panel, the application).</summary>
    public Button GoBackButton { get; }

    /// <summary>Opens the member list.</summary>
    public Button MembersButton { get; }

    /// <summary>Closes the member list.</summary>
    public Button BackButton { get; }

    /// <summary>Connects again while offline; shown only then.</summary>
    public Button ReconnectButton { get; }

    /// <summary>The reconnect button's object.</summary>
    public ScreenNode ReconnectNode { get; }

    /// <summary>Sends the typed line.</summary>
    public Button SendButton { get; }

    /// <summary>The header: the buttons, the title and the state line.</summary>
    public ChatHeader Header { get; }

    public TranscriptView Transcript { get; }

    /// <summary>The input line.</summary>
    public TextBox ChatBox { get; }

    /// <summary>The header as a text widget.</summary>
    public ITextWidget HeaderWidget { get; }

    /// <summary>The header's topic line as a text widget.</summary>
    public ITextWidget TopicWidget { get; }

    /// <summary>The input line as an input field.</summary>
    public IInputField ChatBoxField { get; }

    /// <summary>The members button's object.</summary>
    public ScreenNode MembersNode { get; }

    /// <summary>The back button's object.</summary>
    public ScreenNode BackNode { get; }

    /// <summary>The member panel over the transcript.</summary>
    public MemberPanel Members { get; }

    // The name of the member list's row under a click, anywhere on the row.
    private static string? NicknameOf(object? source) =>
        (source as Visual)?.FindAncestorOfType<ListBoxItem>(includeSelf: true)?.DataContext as string;

    // The columns switch at WideWidth; the member list becomes a column of its own, open, or lies
    // over the transcript again.
    private void ApplyWidth(ChatManager chat, double width)
    {
        bool wide = width >= WideWidth;
        if (wide == IsWide)
        {
            return;
        }

        IsWide = wide;
        Conversations.Root.IsVisible = wide;
        CoverForMembers();
        Switcher.Wide = wide;
        Switcher.Refresh();
        PlaceMembers(wide);
        if (wide && Root.IsVisible && !Members.Root.IsVisible)
        {
            chat.OpenMemberList(true);
        }
        else if (!wide && Members.Root.IsVisible)
        {
            // The column would lie over the transcript now: it closes, as the user left it open only beside it.
            chat.OpenMemberList(false);
        }
    }

    // The overlay covers the chat for the keyboard and assistive technology; the column does not.
    private void CoverForMembers()
    {
        bool covering = Members.Root.IsVisible && !IsWide;
        Accessibility.AccessibleTree.Cover(Transcript, covering);
        Accessibility.AccessibleTree.Cover(inputBar, covering);
    }

    private void PlaceMembers(bool wide)
    {
        Grid.SetColumn(Members.Root, wide ? 2 : 1);
        Grid.SetRow(Members.Root, wide ? 0 : 1);
        Grid.SetRowSpan(Members.Root, wide ? 3 : 2);
        Members.Root.Width = wide ? MemberColumnWidth : double.NaN;
        if (Members.Root is Border border)
        {
            border.BorderBrush = Palette.Divider;
            border.BorderThickness = wide ? new Thickness(1, 0, 0, 0) : default;
        }
    }

    private void OnKeyDown(ChatManager chat, Avalonia.Input.KeyEventArgs e)
    {
        var modifiers = e.KeyModifiers;
        if (e.Key == Avalonia.Input.Key.Escape && Card.Root.IsVisible)
        {
            chat.CloseCard();
        }
        else if (modifiers == Avalonia.Input.KeyModifiers.Control && e.Key is Avalonia.Input.Key.PageDown or Avalonia.Input.Key.PageUp)
        {
            chat.StepConversation(e.Key == Avalonia.Input.Key.PageDown ? 1 : -1);
        }
        else if (modifiers == Avalonia.Input.KeyModifiers.Alt && e.Key is >= Avalonia.Input.Key.D1 and <= Avalonia.Input.Key.D9)
        {
            chat.ShowConversationAt(e.Key - Avalonia.Input.Key.D1);
        }
        else
        {
            return;
        }

        e.Handled = true;
    }

    private static Border Bar(Control content, Thickness divider) => new()
    {
        Background = Palette.Surface,
        BorderBrush = Palette.Divider,
        BorderThickness = divider,
        Padding = new Thickness(10, 8),
        Child = content,
    };
}
