using Avalonia;
using Avalonia.Controls;
using Avalonia.Layout;
using Avalonia.Media;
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

    /// <summary>Lays out the header with its buttons; <paramref name="reconnect"/>'s visibility moves the state line. UI thread.</summary>
    public ChatHeader(Button goBack, Button members, Button close, Button reconnect, Control? switcher = null)
    {
        Title = new TextBlock
        {
            FontSize = 15,
            FontWeight = FontWeight.SemiBold,
            Foreground = Palette.Text,
            TextAlignment = TextAlignment.Center,
            TextWrapping = TextWrapping.NoWrap,
            TextTrimming = TextTrimming.CharacterEllipsis,
        };
        State = new TextBlock
        {
            FontSize = 12,
            Foreground = Palette.MutedText,
            TextWrapping = TextWrapping.Wrap,
            IsVisible = false,
        };
        titleStack = new StackPanel
        {
            VerticalAlignment = VerticalAlignment.Center,
            Margin = new Thickness(8, 0),
            Children = { Title },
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
        RowDefinitions = new RowDefinitions("Auto,Auto");
        Children.Add(goBack);
        Children.Add(titleStack);
        Children.Add(members);
        Children.Add(close);
        Children.Add(offlineRow);
        SetColumn(titleStack, 1);
        SetColumn(members, 2);
        SetColumn(close, 2);
        SetRow(offlineRow, 1);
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

    /// <summary>The title: "Vimbrel", or "Vimbrel - " and the room. UI thread.</summary>
    public TextBlock Title { get; }

    /// <summary>The state line: the online count or where the connection stands. UI thread.</summary>
    public TextBlock State { get; }

    /// <summary>The whole header as the chat screen writes it: the title, then after a line break the state, if any. UI thread.</summary>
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
            TextChanged?.Invoke();
        }
    }

    /// <summary>Raised when the header's text changed (the chat screen writes it every frame, mostly the same). UI thread.</summary>
    public event Action? TextChanged;

    // Moves the one state block between its two places, so there is never a second copy of the text.
    private void PlaceState(bool offline)
    {
        titleStack.Children.Remove(State);
        offlineRow.Children.Remove(State);
        if (offline)
        {
            State.TextAlignment = TextAlignment.Left;
            State.FontSize = 13;
            State.Foreground = Palette.Text;
            State.VerticalAlignment = VerticalAlignment.Center;
            offlineRow.Children.Insert(0, State);
        }
        else
        {
            State.TextAlignment = TextAlignment.Center;
            State.FontSize = 12;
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
