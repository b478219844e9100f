using Avalonia;
using Avalonia.Controls;
using Avalonia.Layout;
using Avalonia.Media;
using Vimbrel.Desktop.Look;
using Vimbrel.Platform;
using Vimbrel.Screens;
using Vimbrel.Session;

namespace Vimbrel.Desktop.Layout;

/// <summary>
/// The conversations as the wide window's left column: the room first, then the private ones, then
/// the server's, each a button with its unread count and a mark when a line was for the user; the one
/// in front is highlighted. A click brings that conversation to the front. UI thread.
/// </summary>
internal sealed class ConversationColumn : IConversationList
{
    public const double Width = 200;

    private readonly IPlatformLog log;
    private readonly ChatManager chat;
    private readonly StackPanel entries = new() { Spacing = 2, Margin = new Thickness(6, 4, 6, 12) };

    /// <summary>Builds the column, empty, for <paramref name="chat"/>.</summary>
    public ConversationColumn(IPlatformLog log, ChatManager chat)
    {
        this.log = log;
        this.chat = chat;
        Root = new Accessibility.AccessibleGroup(Avalonia.Automation.Peers.AutomationControlType.Group)
        {
            [Avalonia.Automation.AutomationProperties.NameProperty] = "Conversations",
            Width = Width,
            Background = Palette.Surface,
            BorderBrush = Palette.Divider,
            BorderThickness = new Thickness(0, 0, 1, 0),
            Child = new DockPanel
            {
                Children =
                {
                    Top(new Border
                    {
                        Padding = new Thickness(14, 12, 14, 4),
                        Child = Accessibility.AccessibleTree.Decoration(PanelControls.Text("Conversations", 13, FontWeight.SemiBold, Palette.MutedText)),
                    }),
                    new ScrollViewer { Content = entries },
                },
            },
        };
    }

    /// <summary>The column's control.</summary>
    public Control Root { get; }

    /// <summary>The buttons, one per conversation, in order.</summary>
    public IReadOnlyList<Button> Buttons => [.. entries.Children.OfType<Button>()];

    /// <inheritdoc/>
    public void Show(IReadOnlyList<ConversationItem> items)
    {
        entries.Children.Clear();
        foreach (var item in items)
        {
            entries.Children.Add(MakeButton(item));
        }
    }

    /// <summary>What a list shows for <paramref name="item"/>: its title, with its unread count and mark. Any thread.</summary>
    public static string Label(ConversationItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        string title = Title(item);
        return item.UnreadCount == 0 ? title : title + " (" + item.UnreadCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + (item.HasMention ? ", for you)" : ")");
    }

    // A nickname from outside shows literally and on one line, its invisible characters as marks, as in the transcript.
    private static string Title(ConversationItem item) => item.Conversation.Kind switch
    {
        ConversationKind.Room => "#" + item.Title,
        ConversationKind.Server => "Server",
        _ => Transcript.EntryLook.DrawnNickname(item.Title),
    };

    private Button MakeButton(ConversationItem item)
    {
        var title = new TextBlock
        {
            Text = Title(item),
            FontWeight = item.UnreadCount > 0 ? FontWeight.SemiBold : FontWeight.Normal,
            Foreground = Palette.Text,
            TextTrimming = TextTrimming.CharacterEllipsis,
            VerticalAlignment = VerticalAlignment.Center,
        };
        var row = new DockPanel { LastChildFill = true };
        if (item.UnreadCount > 0)
        {
            var badge = new Border
            {
                CornerRadius = new CornerRadius(9),
                Padding = new Thickness(7, 1),
                Margin = new Thickness(6, 0, 0, 0),
                Background = item.HasMention ? MentionBrush : Palette.Divider,
                VerticalAlignment = VerticalAlignment.Center,
                Child = Accessibility.TextScale.Sized(new TextBlock { Text = item.UnreadCount.ToString(System.Globalization.CultureInfo.InvariantCulture), Foreground = Palette.Text }, 12),
            };
            DockPanel.SetDock(badge, Dock.Right);
            row.Children.Add(badge);
        }

        Accessibility.TextScale.SetSize(title, 14);
        row.Children.Add(title);
        var button = new Accessibility.LeafButton
        {
            Content = row,
            HorizontalAlignment = HorizontalAlignment.Stretch,
            HorizontalContentAlignment = HorizontalAlignment.Stretch,
            Padding = new Thickness(10, 7),
            Background = item.InFront ? Palette.Divider : Brushes.Transparent,
        };
        Avalonia.Automation.AutomationProperties.SetName(button, Label(item));
        var conversation = item.Conversation;
        button.Click += (_, _) => PanelControls.Guarded(log, "Conversation", () => chat.ShowConversation(conversation));
        return button;
    }

    /// <summary>The ground of the unread count when a line was for the user: an amber the count still reads on (5:1).</summary>
    public static readonly Color MentionColour = Color.FromRgb(0x8A, 0x52, 0x0C);

    private static readonly IBrush MentionBrush = new Avalonia.Media.Immutable.ImmutableSolidColorBrush(MentionColour);

    private static T Top<T>(T control)
        where T : Control
    {
        DockPanel.SetDock(control, Dock.Top);
        return control;
    }
}

/// <summary>
/// The conversations as the narrow window's switcher in the header: a drop-down of the same entries,
/// whose choice brings that conversation to the front. Shown only when there is more than the room. UI thread.
/// </summary>
internal sealed class ConversationSwitcher : IConversationList
{
    private IReadOnlyList<ConversationItem> shown = [];
    private bool filling;

    /// <summary>Builds the switcher, hidden, for <paramref name="chat"/>.</summary>
    public ConversationSwitcher(ChatManager chat)
    {
        Box = new Accessibility.LeafComboBox
        {
            HorizontalAlignment = HorizontalAlignment.Center,
            MinHeight = 26,
            Padding = new Thickness(8, 2),
            Margin = new Thickness(0, 4, 0, 0),
            IsVisible = false,
        };
        Avalonia.Automation.AutomationProperties.SetName(Box, "Conversation");
        Accessibility.TextScale.SetSize(Box, 12);
        Box.SelectionChanged += (_, _) =>
        {
            if (!filling && Box.SelectedIndex >= 0 && Box.SelectedIndex < shown.Count)
            {
                chat.ShowConversation(shown[Box.SelectedIndex].Conversation);
            }
        };
    }

    public ComboBox Box { get; }

    /// <summary>Whether the window is wide, with the column instead of the switcher.</summary>
    public bool Wide { get; set; }

    /// <inheritdoc/>
    public void Show(IReadOnlyList<ConversationItem> items)
    {
        shown = items;
        filling = true;
        try
        {
            // Closed, the switcher shows the front conversation only: it says what waits elsewhere.
            int elsewhere = items.Where(item => !item.InFront).Sum(item => item.UnreadCount);
            Box.ItemsSource = items
                .Select(item => item.InFront && elsewhere > 0
                    ? ConversationColumn.Label(item) + " · " + elsewhere.ToString(System.Globalization.CultureInfo.InvariantCulture) + " new elsewhere"
                    : ConversationColumn.Label(item))
                .ToArray();
            Box.SelectedIndex = items.ToList().FindIndex(item => item.InFront);
        }
        finally
        {
            filling = false;
        }

        Refresh();
    }

    /// <summary>Shows the switcher only in a narrow window with more than the room and the server to switch between.</summary>
    public void Refresh() => Box.IsVisible = !Wide && shown.Count > 2;
}

/// <summary>Both lists, the column and the switcher, as one. UI thread.</summary>
internal sealed class ConversationLists(params IConversationList[] lists) : IConversationList
{
    /// <inheritdoc/>
    public void Show(IReadOnlyList<ConversationItem> items)
    {
        foreach (var list in lists)
        {
            list.Show(items);
        }
    }
}
