using Avalonia;
using Avalonia.Input;

namespace Vimbrel.Desktop.Transcript;

/// <summary>The mouse over the transcript: a drag selects across lines, a click on a link opens it.</summary>
internal sealed partial class TranscriptView
{
    // A press that moves less than this before its release is a click, not a drag.
    private const double DragThreshold = 4;

    private static readonly Cursor TextCursor = new(StandardCursorType.Ibeam);
    private static readonly Cursor LinkCursor = new(StandardCursorType.Hand);

    private Point? pressedAt;
    private bool dragging;
    private TranscriptLink? pressedLink;
    private string? pressedSender;

    /// <summary>Raised when a nickname in the transcript is clicked, with the nickname as it came.</summary>
    internal event Action<string>? NicknameClicked;

    private void AttachPointer()
    {
        items.PointerPressed += OnPointerPressed;
        items.PointerMoved += OnPointerMoved;
        items.PointerReleased += OnPointerReleased;
        items.PointerCaptureLost += (_, _) => pressedAt = null;
    }

    private void OnPointerPressed(object? sender, PointerPressedEventArgs e)
    {
        var point = e.GetCurrentPoint(items);
        if (!point.Properties.IsLeftButtonPressed)
        {
            return;
        }

        // The transcript takes the keyboard, for Ctrl+C, End and the page keys.
        Focus(NavigationMethod.Pointer);
        if (PointAt(point.Position) is not { } at)
        {
            return;
        }

        pressedAt = point.Position;
        dragging = false;
        pressedLink = LinkAt(point.Position);
        pressedSender = pressedLink is null ? SenderAt(point.Position) : null;
        if (e.KeyModifiers.HasFlag(KeyModifiers.Shift) && !Selection.IsEmpty)
        {
            Selection.Extend(at);
        }
        else
        {
            Selection.Begin(at);
        }

        e.Pointer.Capture(items);
        e.Handled = true;
    }

    private void OnPointerMoved(object? sender, PointerEventArgs e)
    {
        var position = e.GetPosition(items);
        if (pressedAt is not { } start)
        {
            items.Cursor = LinkAt(position) is null && SenderAt(position) is null ? TextCursor : LinkCursor;
            return;
        }

        if (!dragging && Distance(start, position) < DragThreshold)
        {
            return;
        }

        dragging = true;
        ScrollWhileDraggingPastAnEdge(e.GetPosition(scroller).Y);
        if (PointAt(e.GetPosition(items)) is { } at)
        {
            Selection.Extend(at);
        }
    }

    private void OnPointerReleased(object? sender, PointerReleasedEventArgs e)
    {
        if (pressedAt is null)
        {
            return;
        }

        pressedAt = null;
        e.Pointer.Capture(null);
        if (!dragging && pressedLink is { } link && LinkAt(e.GetPosition(items)) == link)
        {
            Selection.Clear();
            links.Open(link.Address);
        }
        else if (!dragging && pressedSender is { } nickname && SenderAt(e.GetPosition(items)) == nickname)
        {
            // A click on a nickname opens the card about that person.
            Selection.Clear();
            NicknameClicked?.Invoke(nickname);
        }
    }

    // A drag that leaves the view above or below scrolls it, by as far as the pointer went out, so
    // the selection can reach lines that are not shown yet.
    private void ScrollWhileDraggingPastAnEdge(double y)
    {
        double height = scroller.Viewport.Height;
        double by = y < 0 ? y : y > height ? y - height : 0;
        if (by != 0)
        {
            scroller.Offset = new Vector(scroller.Offset.X, Math.Max(0, scroller.Offset.Y + Math.Clamp(by, -40, 40)));
        }
    }

    // The place in the transcript under a point of the list: in a row, the character nearest it;
    // above the first shown row, its start; below the last, its end.
    private TextPoint? PointAt(Point inItems)
    {
        (TranscriptRow Row, double Y)? top = null;
        (TranscriptRow Row, double Y)? bottom = null;
        foreach (var row in Rows())
        {
            if (row.DataContext is not TranscriptLine line || items.TranslatePoint(inItems, row) is not { } p)
            {
                continue;
            }

            if (p.Y >= 0 && p.Y < row.Bounds.Height)
            {
                return new TextPoint(line.Number, row.OffsetAt(p));
            }

            // The point's height over this row's top: the highest row has the largest.
            if (top is not { } t || p.Y > t.Y)
            {
                top = (row, p.Y);
            }

            if (bottom is not { } b || p.Y < b.Y)
            {
                bottom = (row, p.Y);
            }
        }

        if (top is { Row.DataContext: TranscriptLine first, Y: < 0 })
        {
            return new TextPoint(first.Number, 0);
        }

        return bottom is { Row.DataContext: TranscriptLine last } ? new TextPoint(last.Number, last.Text.Length) : null;
    }

    private string? SenderAt(Point inItems)
    {
        foreach (var row in Rows())
        {
            if (items.TranslatePoint(inItems, row) is { } p && p.Y >= 0 && p.Y < row.Bounds.Height)
            {
                return row.SenderAt(p);
            }
        }

        return null;
    }

    private TranscriptLink? LinkAt(Point inItems)
    {
        foreach (var row in Rows())
        {
            if (items.TranslatePoint(inItems, row) is { } p && p.Y >= 0 && p.Y < row.Bounds.Height)
            {
                return row.LinkAt(p);
            }
        }

        return null;
    }

    private static double Distance(Point a, Point b) => Math.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));
}
