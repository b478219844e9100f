using Avalonia;
using Avalonia.Controls;
using Avalonia.Layout;
using Avalonia.Media;
using Avalonia.Media.Immutable;

namespace Vimbrel.Desktop.Transcript;

/// <summary>
/// One row of the transcript: the line's time in a dim column (its full date and time on hover),
/// then the line's text; a line that mentions the user has a tinted ground. The view recycles rows,
/// so everything follows the data context. UI thread.
/// </summary>
internal sealed class TranscriptRow : Grid
{
    /// <summary>The ground of a line that mentions the user.</summary>
    public static readonly IBrush MentionBrush = new ImmutableSolidColorBrush(Color.FromArgb(0x38, 0xF5, 0xB9, 0x42));

    // Wide enough for "00:00" in the column's font, so the text of every line starts at one edge.
    private const double TimeWidth = 50;
    private const double Edge = 12;
    private const double WelcomeGap = 18;

    private static readonly IBrush TimeBrush = new ImmutableSolidColorBrush(Color.FromRgb(0x6B, 0x71, 0x7C));

    private readonly TranscriptTimes times;
    private readonly TextBlock time;

    /// <summary>Makes a row that reads its times from <paramref name="times"/>. UI thread.</summary>
    public TranscriptRow(TranscriptTimes times, TranscriptSelection selection, TranscriptFind find)
    {
        this.times = times;
        ColumnDefinitions = new ColumnDefinitions("Auto,*");
        time = new TextBlock
        {
            Width = TimeWidth,
            Padding = new Thickness(Edge, 4, 0, 2),
            FontSize = 12,
            Foreground = TimeBrush,
            VerticalAlignment = VerticalAlignment.Top,
        };
        Text = new TranscriptLineBlock(selection, find);
        SetColumn(Text, 1);
        Children.Add(time);
        Children.Add(Text);
        ApplyTimes();
    }

    /// <summary>The line's text. UI thread.</summary>
    public TranscriptLineBlock Text { get; }

    /// <summary>The time column of the row. UI thread.</summary>
    public TextBlock Time => time;

    /// <summary>Shows or hides the time column as <see cref="TranscriptTimes.Shown"/> says. UI thread.</summary>
    public void ApplyTimes()
    {
        time.IsVisible = times.Shown;
        Text.Margin = new Thickness(times.Shown ? 0 : Edge, 0, 0, 0);
    }

    /// <summary>The offset in the line nearest to <paramref name="point"/> (in row coordinates); the time column counts as the line's start. UI thread.</summary>
    public int OffsetAt(Point point)
    {
        var inText = point - Text.Bounds.Position;
        return inText.X < 0 ? 0 : Text.OffsetAt(inText);
    }

    /// <summary>The link under <paramref name="point"/> (in row coordinates), if any. UI thread.</summary>
    public TranscriptLink? LinkAt(Point point) => Text.LinkAt(point - Text.Bounds.Position);

    /// <inheritdoc/>
    protected override void OnDataContextChanged(EventArgs e)
    {
        base.OnDataContextChanged(e);
        var line = DataContext as TranscriptLine;
        Text.Line = line;
        time.Text = line is null ? null : times.Short(line);
        ToolTip.SetTip(time, line is null ? null : times.Full(line));
        Background = line?.Info is { MentionsMe: true } ? MentionBrush : null;

        // The welcome line stands apart from the room's talk that follows it.
        Margin = line?.Entry?.Kind == Vimbrel.Session.EntryKind.Welcome ? new Thickness(0, 0, 0, WelcomeGap) : default;
        ApplyTimes();
    }
}
