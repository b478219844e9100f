using Avalonia;
using Avalonia.Controls;
using Avalonia.Layout;
using Avalonia.Media;
using Avalonia.Media.Immutable;

namespace Vimbrel.Desktop.Transcript;

/// <summary>
/// One row of the transcript: the line's time in a dim column (its full date and time on hover),
/// then the line's text; a line that mentions the user has a tinted ground. The view recycles rows,
/// so everything follows the data context. The row places its two parts itself, the time at a
/// fixed width and the text in the rest: a flood lays out a screenful of rows in every frame, and
/// a general grid spends more on sizing its columns than on the row. UI thread.
/// </summary>
internal sealed class TranscriptRow : Panel
{
    /// <summary>The ground of a line that mentions the user.</summary>
    public static readonly IBrush MentionBrush = new ImmutableSolidColorBrush(Color.FromArgb(0x28, 0xF5, 0xB9, 0x42));

    // Wide enough for "00:00" in the column's font, so the text of every line starts at one edge.
    private const double TimeWidth = 50;
    private const double Edge = 12;
    private const double WelcomeGap = 18;

    /// <summary>The time column's colour: dim beside the text, yet readable on the ground and on a mention's.</summary>
    public static readonly Color TimeColour = Color.FromRgb(0x9A, 0xA0, 0xAB);

    /// <summary>The opaque ground of a line that mentions the user, as drawn on the window's ground.</summary>
    public static readonly Color MentionGround = Accessibility.Contrast.Over(((ImmutableSolidColorBrush)MentionBrush).Color, Look.Palette.GroundColour);

    private static readonly IBrush TimeBrush = new ImmutableSolidColorBrush(TimeColour);

    /// <summary>The line cursor's outline colour.</summary>
    public static readonly Color CursorColour = Color.FromRgb(0xE4, 0xE6, 0xEB);

    private readonly TranscriptTimes times;
    private readonly Func<TranscriptLine, (int Position, int Size)> place;
    private readonly TranscriptTimeText time;

    // The line cursor's outline, made the first time the row takes the keyboard: each control of a
    // row costs in every frame that recycles it, and most rows are never the cursor's.
    private Border? outline;

    /// <summary>Makes a row that reads its times from <paramref name="times"/>.</summary>
    public TranscriptRow(TranscriptTimes times, TranscriptSelection selection, TranscriptFind find, Func<TranscriptLine, (int Position, int Size)> place, TranscriptFormatting formatting)
    {
        this.times = times;
        this.place = place;

        // The line cursor gives the row the keyboard; Tab passes over it to the view's next control.
        Focusable = true;
        IsTabStop = false;
        time = new TranscriptTimeText
        {
            Width = TimeWidth,
            Padding = new Thickness(Edge, 4, 0, 2),
            Foreground = TimeBrush,
            VerticalAlignment = VerticalAlignment.Top,
        };
        Accessibility.TextScale.SetSize(time, 12);
        Text = new TranscriptLineBlock(selection, find, formatting);
        Children.Add(time);
        Children.Add(Text);
        ApplyTimes();
    }

    /// <summary>What a screen reader says for the row: its time while the times show, then its words.</summary>
    public string Spoken => DataContext is TranscriptLine line ? SpokenLine.Of(line, times.Shown ? times.Short(line) : null) : "";

    /// <summary>The line's text.</summary>
    public TranscriptLineBlock Text { get; }

    /// <summary>The time column of the row.</summary>
    public TranscriptTimeText Time => time;

    /// <summary>Shows or hides the time column as <see cref="TranscriptTimes.Shown"/> says.</summary>
    public void ApplyTimes()
    {
        time.IsVisible = times.Shown;
        Text.Margin = new Thickness(times.Shown ? 0 : Edge, 0, 0, 0);
    }

    /// <summary>The offset in the line nearest to <paramref name="point"/> (in row coordinates); the time column counts as the line's start.</summary>
    public int OffsetAt(Point point)
    {
        var inText = point - Text.Bounds.Position;
        return inText.X < 0 ? 0 : Text.OffsetAt(inText);
    }

    /// <summary>The nickname under <paramref name="point"/> (in row coordinates), if any.</summary>
    public string? SenderAt(Point point) => Text.SenderAt(point - Text.Bounds.Position);

    /// <summary>The link under <paramref name="point"/> (in row coordinates), if any.</summary>
    public TranscriptLink? LinkAt(Point point) => Text.LinkAt(point - Text.Bounds.Position);

    /// <inheritdoc/>
    protected override void OnDataContextChanged(EventArgs e)
    {
        base.OnDataContextChanged(e);
        var line = DataContext as TranscriptLine;
        bool mention = line?.Info is { MentionsMe: true };

        // The ground first, so the new line's runs are built once, in the colours that read on it.
        Text.Ground = mention ? MentionGround : Look.Palette.GroundColour;
        Text.Line = line;
        time.Text = line is null ? null : times.Short(line);
        ToolTip.SetTip(time, line is null ? null : times.Full(line));
        Background = mention ? MentionBrush : null;
        Avalonia.Automation.AutomationProperties.SetAccessibilityView(this, line is null || line.Text.Length == 0 ? Avalonia.Automation.AccessibilityView.Raw : Avalonia.Automation.AccessibilityView.Default);

        // The welcome line stands apart from the room's talk that follows it.
        Margin = line?.Entry?.Kind == Vimbrel.Session.EntryKind.Welcome ? new Thickness(0, 0, 0, WelcomeGap) : default;
        ApplyTimes();

        // The panel gives a row the next line in place; a reader that already met the row hears its new words.
        if (Avalonia.Automation.Peers.ControlAutomationPeer.FromElement(this) is { } peer)
        {
            peer.RaisePropertyChangedEvent(Avalonia.Automation.AutomationElementIdentifiers.NameProperty, null, Spoken);
        }
    }

    /// <inheritdoc/>
    protected override Size MeasureOverride(Size availableSize)
    {
        // The time takes its own width (none while hidden), the text the rest; the row is as high as
        // the taller of the two, the line cursor's outline around the whole row.
        var unbounded = new Size(double.PositiveInfinity, double.PositiveInfinity);
        time.Measure(unbounded);
        double timeWidth = time.DesiredSize.Width;
        Text.Measure(new Size(Math.Max(0, availableSize.Width - timeWidth), double.PositiveInfinity));
        outline?.Measure(availableSize);
        return new Size(timeWidth + Text.DesiredSize.Width, Math.Max(time.DesiredSize.Height, Text.DesiredSize.Height));
    }

    /// <inheritdoc/>
    protected override Size ArrangeOverride(Size finalSize)
    {
        double timeWidth = Math.Min(time.DesiredSize.Width, finalSize.Width);
        time.Arrange(new Rect(0, 0, timeWidth, finalSize.Height));
        Text.Arrange(new Rect(timeWidth, 0, finalSize.Width - timeWidth, finalSize.Height));
        outline?.Arrange(new Rect(finalSize));
        return finalSize;
    }

    /// <inheritdoc/>
    protected override Avalonia.Automation.Peers.AutomationPeer OnCreateAutomationPeer() => new RowPeer(this);

    /// <inheritdoc/>
    protected override void OnPropertyChanged(AvaloniaPropertyChangedEventArgs change)
    {
        base.OnPropertyChanged(change);

        // The column grows with the text, so "00:00" fits it at every size.
        if (change.Property == Accessibility.TextScale.FactorProperty)
        {
            time.Width = TimeWidth * Accessibility.TextScale.FactorAt(this);
        }
    }

    /// <inheritdoc/>
    protected override void OnGotFocus(Avalonia.Input.FocusChangedEventArgs e)
    {
        base.OnGotFocus(e);
        RefreshPlace();
        Outline().IsVisible = true;
    }

    /// <inheritdoc/>
    protected override void OnLostFocus(Avalonia.Input.FocusChangedEventArgs e)
    {
        base.OnLostFocus(e);
        if (outline is not null)
        {
            outline.IsVisible = false;
        }
    }

    // Light on the dark ground, so it reads (3:1 and more) as a focus ring.
    private Border Outline()
    {
        if (outline is null)
        {
            outline = new Border
            {
                BorderBrush = new ImmutableSolidColorBrush(CursorColour),
                BorderThickness = new Thickness(2),
                IsHitTestVisible = false,
            };
            Avalonia.Automation.AutomationProperties.SetAccessibilityView(outline, Avalonia.Automation.AccessibilityView.Raw);
            Children.Add(outline);
        }

        return outline;
    }

    // The place is read when a reader asks for it, which is when the row has the keyboard.
    private void RefreshPlace()
    {
        if (DataContext is TranscriptLine line)
        {
            var (position, size) = place(line);
            Avalonia.Automation.AutomationProperties.SetPositionInSet(this, position);
            Avalonia.Automation.AutomationProperties.SetSizeOfSet(this, size);
        }
    }

    private sealed class RowPeer(TranscriptRow owner) : Avalonia.Automation.Peers.ControlAutomationPeer(owner)
    {
        protected override string GetNameCore() => owner.Spoken;

        protected override Avalonia.Automation.Peers.AutomationControlType GetAutomationControlTypeCore() => Avalonia.Automation.Peers.AutomationControlType.ListItem;

        protected override IReadOnlyList<Avalonia.Automation.Peers.AutomationPeer>? GetChildrenCore() => [];

        protected override bool IsContentElementCore() => true;

        protected override bool IsControlElementCore() => true;
    }
}
