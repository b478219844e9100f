using Avalonia;
using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Interactivity;
using Avalonia.Layout;
using Avalonia.Media;
using Avalonia.Media.Immutable;

namespace Vimbrel.Desktop.Transcript;

/// <summary>
/// The find bar over the top of the transcript: a query field, "no matches" when there are none, the
/// next (back in time) and previous buttons, and a close button. Typing searches at once; Enter goes
/// to the next match, Shift+Enter to the previous, Escape closes. UI thread.
/// </summary>
internal sealed class FindBar : Border
{
    private static readonly IBrush Ground = new ImmutableSolidColorBrush(Color.FromRgb(0x2A, 0x2E, 0x36));
    private static readonly IBrush Edge = new ImmutableSolidColorBrush(Color.FromRgb(0x3A, 0x3F, 0x4A));
    private static readonly IBrush Muted = new ImmutableSolidColorBrush(Color.FromRgb(0x9A, 0xA0, 0xAB));

    private readonly TextBlock status;

    /// <summary>Makes a hidden bar; the actions say what its keys and buttons do.</summary>
    public FindBar(Action<string> search, Action next, Action previous, Action close)
    {
        ArgumentNullException.ThrowIfNull(search);
        ArgumentNullException.ThrowIfNull(next);
        ArgumentNullException.ThrowIfNull(previous);
        ArgumentNullException.ThrowIfNull(close);
        IsVisible = false;
        HorizontalAlignment = HorizontalAlignment.Stretch;
        VerticalAlignment = VerticalAlignment.Top;
        Margin = new Thickness(8, 6, 8, 2);
        Padding = new Thickness(6, 4);
        CornerRadius = new CornerRadius(6);
        Background = Ground;
        BorderBrush = Edge;
        BorderThickness = new Thickness(1);

        Query = new Accessibility.LeafTextBox { PlaceholderText = "Find", MinWidth = 120, VerticalContentAlignment = VerticalAlignment.Center };
        Avalonia.Automation.AutomationProperties.SetName(Query, "Find in the transcript");
        status = Accessibility.TextScale.Sized(new TextBlock { Foreground = Muted, VerticalAlignment = VerticalAlignment.Center, Margin = new Thickness(8, 0) }, 12);
        NextButton = Small("↑", "Next match, further back (Enter)", next);
        PreviousButton = Small("↓", "Previous match, newer (Shift+Enter)", previous);
        CloseButton = Small("×", "Close (Escape)", close);
        var row = new Grid
        {
            ColumnDefinitions = new ColumnDefinitions("*,Auto,Auto,Auto,Auto"),
            Children = { Query, status, NextButton, PreviousButton, CloseButton },
        };
        Grid.SetColumn(status, 1);
        Grid.SetColumn(NextButton, 2);
        Grid.SetColumn(PreviousButton, 3);
        Grid.SetColumn(CloseButton, 4);
        Child = row;

        Query.TextChanged += (_, _) => search(Query.Text ?? "");

        // Caught on the way down, before the field could take Enter or Escape for itself.
        Query.AddHandler(KeyDownEvent, (_, e) =>
        {
            switch (e.Key)
            {
                case Key.Enter when e.KeyModifiers.HasFlag(KeyModifiers.Shift):
                    previous();
                    e.Handled = true;
                    break;
                case Key.Enter:
                    next();
                    e.Handled = true;
                    break;
                case Key.Escape:
                    close();
                    e.Handled = true;
                    break;
            }
        }, RoutingStrategies.Tunnel);
    }

    public TextBox Query { get; }

    /// <summary>Goes to the next match, back in time.</summary>
    public Button NextButton { get; }

    /// <summary>Goes to the previous match, forward in time.</summary>
    public Button PreviousButton { get; }

    public Button CloseButton { get; }

    /// <summary>What the bar says beside the field: "No matches" or nothing.</summary>
    public string Status => status.Text ?? "";

    /// <summary>Shows whether the query has a match.</summary>
    public void ShowFound(bool found) => status.Text = found || string.IsNullOrEmpty(Query.Text) ? "" : "No matches";

    private static Button Small(string glyph, string tip, Action action)
    {
        var button = new Button
        {
            Content = glyph,
            Focusable = false,
            Padding = new Thickness(9, 3),
            Margin = new Thickness(2, 0, 0, 0),
            VerticalAlignment = VerticalAlignment.Center,
        };
        ToolTip.SetTip(button, tip);
        Avalonia.Automation.AutomationProperties.SetName(button, tip);
        button.Click += (_, _) => action();
        return button;
    }
}
