using Avalonia;
using Avalonia.Controls;
using Avalonia.Layout;
using Avalonia.Media;
using Avalonia.Media.Immutable;
using Avalonia.Threading;

namespace Vimbrel.Desktop.Transcript;

// Keeping the reader's place. The list lays out only the lines on screen and estimates the height of
// the others, so lines added below and dropped above move what shows by whatever the estimate got
// wrong. A scrolled-up view therefore notes the line at its top and where it stood before a change,
// and after the layout moves the view by however far that line went: it stays where it was, in
// pixels. When the window has dropped that very line, a notice at the top says so and the view holds
// the oldest line kept instead. The view's own changes never count as the user scrolling, so
// dropping lines never ends following either.
internal sealed partial class TranscriptView
{
    // Corrections of one change before giving up on it: each one lays out what the last one moved
    // into view, and the second already finds the line where it belongs.
    private const int MaxCorrections = 4;

    private static readonly IBrush NoticeGround = new ImmutableSolidColorBrush(Color.FromArgb(0xE6, 0x2A, 0x2E, 0x36));

    // The line the view holds in place and the distance of its top from the top of the viewport.
    private (long Number, double Top)? anchor;
    private int corrections;

    // True from a change of the lines until the layout after it settled.
    private bool ownChange;

    /// <summary>The notice that the line the user read is no longer kept.</summary>
    internal Border DroppedNotice { get; }

    private static Border MakeDroppedNotice() => new()
    {
        IsVisible = false,
        IsHitTestVisible = false,
        VerticalAlignment = VerticalAlignment.Top,
        HorizontalAlignment = HorizontalAlignment.Stretch,
        Background = NoticeGround,
        Padding = new Thickness(12, 6),
        Child = Accessibility.TextScale.Sized(
            new TextBlock
            {
                Text = "The line you were reading is no longer kept: only the newest lines are.",
                TextWrapping = TextWrapping.Wrap,
            },
            12),
    };

    // Before the lines change: while scrolled up, the line at the top is noted, unless a change of
    // this frame already noted one that is not laid out yet.
    private void BeginOwnChange()
    {
        if (!ownChange)
        {
            ownChange = true;
            Dispatcher.UIThread.Post(EndOwnChange, DispatcherPriority.Background);
        }

        if (!followBottom && anchor is null)
        {
            anchor = TopRow();
            corrections = 0;
        }
    }

    // After an append while scrolled up: a noted line the window dropped is gone from the list; the
    // view says so and holds the oldest line kept at the top instead.
    private void KeepAnchorAfterAppend()
    {
        if (anchor is { } held && Document.LineNumbered(held.Number) is null)
        {
            anchor = (Document.FirstNumber, 0);
            DroppedNotice.IsVisible = true;
        }
    }

    private void ForgetAnchor()
    {
        anchor = null;
        DroppedNotice.IsVisible = false;
    }

    // The user scrolled: the notice is about a place they left.
    private void UserMoved() => DroppedNotice.IsVisible = false;

    private void OnLaidOut(object? sender, EventArgs e)
    {
        if (anchor is not { } held || followBottom)
        {
            anchor = null;
            return;
        }

        int index = Document.IndexOf(held.Number);
        if (index < 0 || index >= Document.Lines.Count || corrections >= MaxCorrections)
        {
            anchor = null;
            return;
        }

        corrections++;
        if (items.ContainerFromIndex(index) is not { } row || row.TranslatePoint(default, scroller) is not { } at)
        {
            // The estimate put the line off screen: bring it in, and the next layout places it.
            items.ScrollIntoView(index);
            return;
        }

        double moved = at.Y - held.Top;
        if (Math.Abs(moved) < 0.5)
        {
            anchor = null;
            return;
        }

        // In whole pixels: rows are placed on whole pixels, so from a fractional offset a move of
        // one pixel can shift them by two and the line would swing around its place.
        followOffset = null;
        scroller.Offset = new Vector(scroller.Offset.X, Math.Max(0, Math.Round(scroller.Offset.Y + moved)));
    }

    private void EndOwnChange()
    {
        if (anchor is not null)
        {
            // Still being placed: wait for the layout after the correction.
            Dispatcher.UIThread.Post(EndOwnChange, DispatcherPriority.Background);
            return;
        }

        ownChange = false;
    }

    // The first row whose top shows, the line a reader is on, and its top's distance from the
    // viewport's top; failing that (one line taller than the view), the row reaching into it.
    private (long Number, double Top)? TopRow()
    {
        (long Number, double Top)? whole = null;
        (long Number, double Top)? part = null;
        foreach (var container in items.GetRealizedContainers())
        {
            if (container.DataContext is not TranscriptLine line || !container.IsVisible || container.TranslatePoint(default, scroller) is not { } at)
            {
                continue;
            }

            if (at.Y >= 0 && (whole is null || at.Y < whole.Value.Top))
            {
                whole = (line.Number, at.Y);
            }
            else if (at.Y < 0 && at.Y + container.Bounds.Height > 0)
            {
                part = (line.Number, at.Y);
            }
        }

        return whole ?? part;
    }
}
