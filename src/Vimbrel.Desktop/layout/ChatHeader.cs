using Avalonia;
using Avalonia.Controls;
using Avalonia.Layout;
using Avalonia.Media;
using Vimbrel.Desktop.Look;
using Vimbrel.Platform;

namespace Vimbrel.Desktop.Layout;

/// <summary>
/// The chat header's layout: the go-back button, the title and the members (or close) button on the
/// top row, and the state line. The chat screen writes the header as one text, the title and, after
/// a line break, the state; the title always keeps to one line between the buttons. A short state
/// (the online count, "connecting…") sits in small type under the title; while the Reconnect button
/// shows, the state is a sentence that would be squeezed into a column between three buttons, so it
/// gets a row of its own under the top row, across the bar, beside Reconnect. UI thread.
/// </summary>
internal sealed class ChatHeader : Grid
{
    private readonly StackPanel titleStack;
    private readonly Grid offlineRow;
    private string text = "";

    /// <summary>Lays out the header with its buttons; <paramref name="reconnect"/>'s visibility moves the state line.</summary>
    public ChatHeader(Button goBack, Button members, Button close, Button reconnect, Control? switcher = null)
    {
        Title = new TextBlock
        {
            FontWeight = FontWeight.SemiBold,
            Foreground = Palette.Text,
            TextAlignment = TextAlignment.Center,
            TextWrapping = TextWrapping.NoWrap,
            TextTrimming = TextTrimming.CharacterEllipsis,
        };
        Accessibility.TextScale.SetSize(Title, 15);
        State = new TextBlock
        {
            Foreground = Palette.MutedText,
            TextWrapping = TextWrapping.Wrap,
            IsVisible = false,
        };
        // The topic keeps to one line under the title, cut with an ellipsis; the whole of it is in
        // its tooltip, on hover.
        Topic = new TextBlock
        {
            FontSize = 12,
            Foreground = Palette.MutedText,
            TextAlignment = TextAlignment.Center,
            TextWrapping = TextWrapping.NoWrap,
            TextTrimming = TextTrimming.CharacterEllipsis,
            IsVisible = false,
        };
        titleStack = new StackPanel
        {
            VerticalAlignment = VerticalAlignment.Center,
            Margin = new Thickness(8, 0),
            Children = { Title, Topic },
        };
        if (switcher is not null)
        {
            titleStack.Children.Add(switcher);
        }

        offlineRow = new Grid
        {
            ColumnDefinitions = new ColumnDefinitions("*,Auto"),
            ColumnSpacing = 8,
            Margin = new Thickness(0, 8, 0, 0),
            IsVisible = false,
            Children = { reconnect },
        };
        SetColumn(reconnect, 1);

        ColumnDefinitions = new ColumnDefinitions("Auto,*,Auto");
        RowDefinitions = new RowDefinitions("Auto,Auto,Auto");
        Children.Add(goBack);
        Children.Add(titleStack);
        Children.Add(members);
        Children.Add(close);
        Children.Add(offlineRow);
        SetColumn(titleStack, 1);
        SetColumn(members, 2);
        SetColumn(close, 2);
        SetRow(offlineRow, 2);
        SetColumnSpan(offlineRow, 3);

        PlaceState(reconnect.IsVisible);
        reconnect.PropertyChanged += (_, e) =>
        {
            if (e.Property == IsVisibleProperty)
            {
                PlaceState(reconnect.IsVisible);
            }
        };
    }

    /// <summary>The title: "Vimbrel", or "Vimbrel - " and the room.</summary>
    public TextBlock Title { get; }

    /// <summary>The room's topic, one line under the title; hidden while there is none.</summary>
    public TextBlock Topic { get; }

    /// <summary>The topic's text: shown on its line and whole in its tooltip.</summary>
    public string TopicText
    {
        get => Topic.Text ?? "";
        set
        {
            string topic = value ?? "";
            Topic.Text = topic;
            Topic.IsVisible = topic.Length != 0;
            ToolTip.SetTip(Topic, topic.Length == 0 ? null : topic);
        }
    }

    /// <summary>The state line: the online count or where the connection stands.</summary>
    public TextBlock State { get; }

    /// <summary>The whole header as the chat screen writes it: the title, then after a line break the state, if any.</summary>
    public string Text
    {
        get => text;
        set
        {
            if (string.Equals(text, value ?? "", StringComparison.Ordinal))
            {
                return;
            }

            text = value ?? "";
            int lineBreak = text.IndexOf('\n', StringComparison.Ordinal);
            Title.Text = lineBreak < 0 ? text : text[..lineBreak];
            State.Text = lineBreak < 0 ? "" : text[(lineBreak + 1)..];
            State.IsVisible = lineBreak >= 0;
            Avalonia.Automation.AutomationProperties.SetName(this, lineBreak < 0 ? text : Title.Text + ", " + State.Text);
            TextChanged?.Invoke();
        }
    }

    /// <summary>Raised when the header's text changed (the chat screen writes it every frame, mostly the same).</summary>
    public event Action? TextChanged;

    /// <summary>
    /// From this text size on, the title takes a row of its own under the buttons: beside them, in
    /// the narrowest window, it would be cut to a few letters.
    /// </summary>
    public const double StackedFrom = 1.5;

    /// <inheritdoc/>
    protected override void OnPropertyChanged(AvaloniaPropertyChangedEventArgs change)
    {
        base.OnPropertyChanged(change);
        if (change.Property == Accessibility.TextScale.FactorProperty)
        {
            bool stacked = Accessibility.TextScale.FactorAt(this) >= StackedFrom;
            SetRow(titleStack, stacked ? 1 : 0);
            SetColumn(titleStack, stacked ? 0 : 1);
            SetColumnSpan(titleStack, stacked ? 3 : 1);
            titleStack.Margin = stacked ? new Thickness(0, 6, 0, 0) : new Thickness(8, 0);
        }
    }

    /// <inheritdoc/>
    protected override Avalonia.Automation.Peers.AutomationPeer OnCreateAutomationPeer() =>
        new Accessibility.PrunedPeer(this, Avalonia.Automation.Peers.AutomationControlType.Header);

    // Moves the one state block between its two places, so there is never a second copy of the text.
    private void PlaceState(bool offline)
    {
        titleStack.Children.Remove(State);
        offlineRow.Children.Remove(State);
        if (offline)
        {
            State.TextAlignment = TextAlignment.Left;
            Accessibility.TextScale.SetSize(State, 13);
            State.Foreground = Palette.Text;
            State.VerticalAlignment = VerticalAlignment.Center;
            offlineRow.Children.Insert(0, State);
        }
        else
        {
            State.TextAlignment = TextAlignment.Center;
            Accessibility.TextScale.SetSize(State, 12);
            State.Foreground = Palette.MutedText;
            titleStack.Children.Insert(1, State);
        }

        offlineRow.IsVisible = offline;
    }
}

/// <summary>The chat header as the chat screen's text widget ("HeaderText"). UI thread.</summary>
internal sealed class ChatHeaderWidget(ChatHeader header) : ITextWidget
{
    /// <inheritdoc/>
    public string Text
    {
        get => header.Text;
        set => header.Text = value;
    }
}

/// <summary>The chat header's topic line as the chat screen's text widget ("TopicText"). UI thread.</summary>
internal sealed class ChatTopicWidget(ChatHeader header) : ITextWidget
{
    /// <inheritdoc/>
    public string Text
    {
        get => header.TopicText;
        set => header.TopicText = value;
    }
}
