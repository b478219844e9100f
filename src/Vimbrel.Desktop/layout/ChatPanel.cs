using Avalonia;
using Avalonia.Controls;
using Avalonia.Layout;
using Avalonia.Media;
using Vimbrel.Desktop.Runtime;
using Vimbrel.Desktop.Transcript;
using Vimbrel.Platform;
using Vimbrel.Screens;

namespace Vimbrel.Desktop.Layout;

/// <summary>
/// The chat panel: a header bar (go back, the header, the members and back buttons), the transcript,
/// and the input line with its send button; the member panel lies over the transcript so the header
/// with its back button stays in reach. UI thread.
/// </summary>
internal sealed class ChatPanel
{
    /// <summary>Builds the panel under <paramref name="parent"/> and binds its controls to <paramref name="chat"/>. UI thread.</summary>
    public ChatPanel(ScreenNode parent, IPlatform platform, ChatManager chat)
    {
        var log = platform.Log;
        ChatBox = MessageInput.Create();
        GoBackButton = Controls.Button("‹ Rooms", log, chat.GoBack);
        MembersButton = Controls.Button("Members", log, () => chat.OpenMemberList(true));
        BackButton = Controls.Button("Close", log, () => chat.OpenMemberList(false));
        BackButton.IsVisible = false;
        // The button hides once the connection is under way; the user came back to talk, so the
        // cursor goes to the input line, as on entering the room.
        ReconnectButton = Controls.Button("Reconnect", log, () =>
        {
            chat.Reconnect();
            ChatBox.Focus();
        }, accent: true);
        ReconnectButton.IsVisible = false;
        ReconnectButton.Padding = new Thickness(10, 6);
        SendButton = Controls.Button("Send", log, chat.SendMessageFromInput, accent: true);
        Header = new ChatHeader(GoBackButton, MembersButton, BackButton, ReconnectButton) { Text = "Vimbrel" };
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
        var inputBar = Bar(inputRow, new Thickness(0, 1, 0, 0));
        Root = new Grid
        {
            RowDefinitions = new RowDefinitions("Auto,*,Auto"),
            Background = Palette.Ground,
            IsVisible = false,
            Children = { headerBar, Transcript, inputBar, Members.Root },
        };
        Grid.SetRow(Transcript, 1);
        Grid.SetRow(inputBar, 2);
        Grid.SetRow(Members.Root, 1);
        Grid.SetRowSpan(Members.Root, 2);
        Transcript.AttachShortcuts(Root);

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
        // back to the input line, where the user was typing and most likely types next.
        Members.Root.PropertyChanged += (_, e) =>
        {
            if (e.Property == Visual.IsVisibleProperty)
            {
                bool open = Members.Root.IsVisible;
                Accessibility.AccessibleTree.Cover(Transcript, open);
                Accessibility.AccessibleTree.Cover(inputBar, open);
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

    /// <summary>The panel's object. UI thread.</summary>
    public ScreenNode Node { get; }

    /// <summary>The panel's control. UI thread.</summary>
    public Control Root { get; }

    /// <summary>Leaves the room (or, on the login panel, the application). UI thread.</summary>
    public Button GoBackButton { get; }

    /// <summary>Opens the member list. UI thread.</summary>
    public Button MembersButton { get; }

    /// <summary>Closes the member list. UI thread.</summary>
    public Button BackButton { get; }

    /// <summary>Connects again while offline; shown only then. UI thread.</summary>
    public Button ReconnectButton { get; }

    /// <summary>The reconnect button's object. UI thread.</summary>
    public ScreenNode ReconnectNode { get; }

    /// <summary>Sends the typed line. UI thread.</summary>
    public Button SendButton { get; }

    /// <summary>The header: the buttons, the title and the state line. UI thread.</summary>
    public ChatHeader Header { get; }

    /// <summary>The transcript view. UI thread.</summary>
    public TranscriptView Transcript { get; }

    /// <summary>The input line. UI thread.</summary>
    public TextBox ChatBox { get; }

    /// <summary>The header as a text widget. UI thread.</summary>
    public ITextWidget HeaderWidget { get; }

    /// <summary>The header's topic line as a text widget. UI thread.</summary>
    public ITextWidget TopicWidget { get; }

    /// <summary>The input line as an input field. UI thread.</summary>
    public IInputField ChatBoxField { get; }

    /// <summary>The members button's object. UI thread.</summary>
    public ScreenNode MembersNode { get; }

    /// <summary>The back button's object. UI thread.</summary>
    public ScreenNode BackNode { get; }

    /// <summary>The member panel over the transcript. UI thread.</summary>
    public MemberPanel Members { get; }

    private static Border Bar(Control content, Thickness divider) => new()
    {
        Background = Palette.Surface,
        BorderBrush = Palette.Divider,
        BorderThickness = divider,
        Padding = new Thickness(10, 8),
        Child = content,
    };
}
