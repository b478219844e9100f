using System.Globalization;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Layout;
using Avalonia.Media;
using Avalonia.Media.Immutable;

namespace Vimbrel.Desktop.Transcript;

/// <summary>
/// The "↓ N new" button at the bottom edge of the transcript: it counts the lines that came in while
/// the user reads further up, shows while there are any, and takes the view back to the newest line
/// when clicked. UI thread.
/// </summary>
internal sealed class NewLinesMarker
{
    // The accent: white reads on it (a lighter blue left the count at 3.7:1).
    private static readonly IBrush Fill = new ImmutableSolidColorBrush(Look.Palette.AccentColour);

    /// <summary>Makes a hidden marker that calls <paramref name="goToNewest"/> when clicked.</summary>
    public NewLinesMarker(Action goToNewest)
    {
        ArgumentNullException.ThrowIfNull(goToNewest);
        Button = new Button
        {
            IsVisible = false,
            Focusable = false,
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Bottom,
            Margin = new Thickness(0, 0, 0, 10),
            Padding = new Thickness(14, 5),
            CornerRadius = new CornerRadius(14),
            Background = Fill,
            Foreground = Brushes.White,
        };
        Accessibility.TextScale.SetSize(Button, 13);
        Button.Click += (_, _) => goToNewest();
    }

    /// <summary>The button over the transcript.</summary>
    public Button Button { get; }

    /// <summary>Lines that came in since the user left the bottom.</summary>
    public int Count { get; private set; }

    /// <summary>Counts <paramref name="lines"/> more new lines.</summary>
    public void Add(int lines)
    {
        if (lines <= 0)
        {
            return;
        }

        Count += lines;
        Button.Content = "↓ " + Count.ToString(CultureInfo.CurrentCulture) + " new";

        // Said without the arrow, which a reader would spell out.
        Avalonia.Automation.AutomationProperties.SetName(Button, Count.ToString(CultureInfo.CurrentCulture) + (Count == 1 ? " new line, go to the newest" : " new lines, go to the newest"));
        Button.IsVisible = true;
    }

    /// <summary>Forgets the count and hides: the user is at the newest line.</summary>
    public void Reset()
    {
        if (Count == 0)
        {
            return;
        }

        Count = 0;
        Button.IsVisible = false;
    }
}
