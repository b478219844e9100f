using System.Collections.Specialized;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Layout;

namespace Vimbrel.Desktop.Transcript;

/// <summary>
/// The panel of the transcript's rows: it lays out only the lines on screen, one row each, and keeps
/// its rows as its children while they show, giving a row the next line when its own scrolls away.
/// Under a flood every frame brings a screenful of new lines; a list panel that takes each recycled
/// row out of the tree and puts it back would detach, re-attach and re-style every row in every frame.
/// The lines off screen are estimated: those above the first shown row share the space above it
/// (dropping lines above leaves that space, so what shows stays where it is, in pixels), those below
/// the last take the average height of the shown rows. While the view follows the newest line, the
/// rows are laid out from the last line up. UI thread.
/// </summary>
internal sealed class TranscriptPanel : VirtualizingPanel
{
    // The height of a line before any was measured: one line of text at the usual size.
    private const double FirstEstimate = 25;

    private readonly Func<bool> followsEnd;

    // The rows shown, in order: row i shows item first + i, its top at tops[i].
    private readonly List<TranscriptRow> shown = [];
    private readonly List<double> tops = [];
    private readonly List<double> heights = [];

    // Rows whose place is not known since the items changed, with the index they now show (-1: none).
    private readonly List<(int Index, TranscriptRow Row)> loose = [];

    // Rows out of the tree, waiting to be needed again (after the view shrank or was cleared).
    private readonly Stack<TranscriptRow> spare = [];

    private int first;
    private double estimate = FirstEstimate;
    private Rect viewport;

    // The row with the keyboard while its line is scrolled out, so the keyboard stays on that line.
    private (int Index, TranscriptRow Row)? kept;

    // The item a scroll into view lays out first, where the estimate puts it.
    private (int Index, double Top)? target;
    private bool inLayout;

    // Whether a layout gave rows other lines.
    private bool reshown;

    /// <summary>Makes a panel that lays out from the newest line up while <paramref name="followsEnd"/> says so.</summary>
    public TranscriptPanel(Func<bool> followsEnd)
    {
        this.followsEnd = followsEnd;
        EffectiveViewportChanged += OnEffectiveViewportChanged;
    }

    private int Last => first + shown.Count - 1;

    private double ShownEnd => shown.Count == 0 ? 0 : tops[^1] + heights[^1];

    /// <inheritdoc/>
    protected override Size MeasureOverride(Size availableSize)
    {
        var items = Items;
        inLayout = true;
        try
        {
            // A row kept for the keyboard that has lost it is a row like the others again.
            if (kept is { } held && !held.Row.IsKeyboardFocusWithin)
            {
                loose.Add(held);
                kept = null;
            }

            if (items.Count == 0)
            {
                LoosenShown();
                first = 0;
                SettleLoose();
                return default;
            }

            var (from, to) = Visible(availableSize);
            double width;
            if (target is { } wanted && wanted.Index < items.Count)
            {
                LoosenShown();
                width = RealizeFrom(items, wanted.Index, wanted.Top, wanted.Top, wanted.Top + (to - from), availableSize);
            }
            else if (followsEnd())
            {
                LoosenShown();
                width = RealizeFromEnd(items, to - from, availableSize);
            }
            else
            {
                var (index, top) = AnchorFor(from, to, items.Count);
                LoosenShown();
                width = RealizeFrom(items, index, top, from, to, availableSize);
            }

            SettleLoose();
            kept?.Row.Measure(availableSize);
            if (reshown)
            {
                // Rows that show other lines now are other items to a screen reader.
                reshown = false;
                Accessibility.AccessibleTree.Changed(this);
            }

            if (shown.Count > 0)
            {
                estimate = Math.Max(1, heights.Sum() / heights.Count);
            }

            return new Size(width, ShownEnd + ((items.Count - 1 - Last) * estimate));
        }
        finally
        {
            inLayout = false;
        }
    }

    /// <inheritdoc/>
    protected override Size ArrangeOverride(Size finalSize)
    {
        for (int i = 0; i < shown.Count; i++)
        {
            shown[i].Arrange(new Rect(0, tops[i], finalSize.Width, heights[i]));
        }

        // Out of view, beside the shown rows on the side of its line, so it never covers one of them.
        if (kept is { } held)
        {
            double height = held.Row.DesiredSize.Height;
            double top = held.Index < first ? (shown.Count > 0 ? tops[0] : 0) - height : ShownEnd;
            held.Row.Arrange(new Rect(0, top, finalSize.Width, height));
        }

        return finalSize;
    }

    /// <inheritdoc/>
    protected override void OnItemsChanged(IReadOnlyList<object?> items, NotifyCollectionChangedEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        InvalidateMeasure();
        switch (e.Action)
        {
            case NotifyCollectionChangedAction.Add when e.NewItems is { } added:
                Inserted(e.NewStartingIndex, added.Count);
                break;
            case NotifyCollectionChangedAction.Remove when e.OldItems is { } removed:
                Removed(e.OldStartingIndex, removed.Count);
                break;
            case NotifyCollectionChangedAction.Replace when e.NewItems is { } replaced:
                Replaced(items, e.NewStartingIndex, replaced.Count);
                break;
            default:
                Reset();
                break;
        }
    }

    /// <inheritdoc/>
    protected override Control? ContainerFromIndex(int index)
    {
        if (index >= first && index <= Last)
        {
            return shown[index - first];
        }

        if (kept is { } held && held.Index == index)
        {
            return held.Row;
        }

        foreach (var (at, row) in loose)
        {
            if (at == index)
            {
                return row;
            }
        }

        return null;
    }

    /// <inheritdoc/>
    protected override int IndexFromContainer(Control container)
    {
        int at = shown.IndexOf((container as TranscriptRow)!);
        if (at >= 0)
        {
            return first + at;
        }

        if (kept is { } held && ReferenceEquals(held.Row, container))
        {
            return held.Index;
        }

        foreach (var (index, row) in loose)
        {
            if (ReferenceEquals(row, container))
            {
                return index;
            }
        }

        return -1;
    }

    /// <inheritdoc/>
    protected override IEnumerable<Control>? GetRealizedContainers() =>
        [.. shown, .. loose.Where(l => l.Index >= 0).Select(l => l.Row)];

    /// <inheritdoc/>
    protected override Control? ScrollIntoView(int index)
    {
        if (inLayout || index < 0 || index >= Items.Count || !IsEffectivelyVisible || TopLevel.GetTopLevel(this) is null)
        {
            return null;
        }

        if (ContainerFromIndex(index) is { } showing && kept?.Row != showing)
        {
            showing.BringIntoView();
            return showing;
        }

        // Laid out first where the estimate puts it, then brought into view, then the view around it.
        target = (index, EstimatedTop(index));
        InvalidateMeasure();
        UpdateLayout();
        target = null;
        var row = ContainerFromIndex(index);
        row?.BringIntoView();
        UpdateLayout();
        return ContainerFromIndex(index);
    }

    /// <inheritdoc/>
    protected override IInputElement? GetControl(NavigationDirection direction, IInputElement? from, bool wrap)
    {
        int count = Items.Count;
        int at = from is Control control ? IndexFromContainer(control) : -1;
        int next = direction switch
        {
            NavigationDirection.First => 0,
            NavigationDirection.Last => count - 1,
            NavigationDirection.Next or NavigationDirection.Down => at + 1,
            NavigationDirection.Previous or NavigationDirection.Up => at - 1,
            _ => at,
        };
        if (count == 0 || next == at)
        {
            return next == at ? from : null;
        }

        if (wrap)
        {
            next = next < 0 ? count - 1 : next >= count ? 0 : next;
        }

        return ScrollIntoView(next);
    }

    // The part of the panel on screen, top and bottom; before the first viewport is known, from the top.
    private (double From, double To) Visible(Size available)
    {
        if (viewport.Height > 0)
        {
            return (viewport.Top, viewport.Bottom);
        }

        double height = double.IsFinite(available.Height) ? available.Height : 0;
        return (0, height);
    }

    // The item at the top of the view and where its top is: the shown row that reaches into it, else
    // the estimate's.
    private (int Index, double Top) AnchorFor(double from, double to, int count)
    {
        for (int i = 0; i < shown.Count; i++)
        {
            if (tops[i] + heights[i] > from && tops[i] < to)
            {
                return (first + i, tops[i]);
            }
        }

        int index;
        if (shown.Count == 0)
        {
            index = (int)Math.Floor(from / estimate);
        }
        else if (from < tops[0])
        {
            index = first == 0 ? 0 : (int)Math.Floor(from / (tops[0] / first));
        }
        else
        {
            index = Last + 1 + (int)Math.Floor((from - ShownEnd) / estimate);
        }

        index = Math.Clamp(index, 0, count - 1);
        return (index, EstimatedTop(index));
    }

    // Where item index starts: its row's top when shown; above the shown rows, its share of the space
    // above them; below, the average height for each line after the last shown.
    private double EstimatedTop(int index)
    {
        if (shown.Count == 0)
        {
            return index * estimate;
        }

        if (index < first)
        {
            return tops[0] * index / first;
        }

        return index <= Last ? tops[index - first] : ShownEnd + ((index - Last - 1) * estimate);
    }

    // Lays out the rows from item index down, its top at top, until the view's bottom, then up from
    // it until the view's top; the first item always starts at 0. Returns the widest row's width.
    private double RealizeFrom(IReadOnlyList<object?> items, int index, double top, double from, double to, Size available)
    {
        var below = new List<(TranscriptRow Row, double Height)>();
        double y = top;
        double width = 0;
        int i = index;
        do
        {
            var row = RowFor(items, i, index);
            row.Measure(available);
            below.Add((row, row.DesiredSize.Height));
            width = Math.Max(width, row.DesiredSize.Width);
            y += row.DesiredSize.Height;
            i++;
        }
        while (y < to && i < items.Count);

        var above = new List<(TranscriptRow Row, double Height)>();
        double up = top;
        for (i = index - 1; i >= 0 && up > from; i--)
        {
            var row = RowFor(items, i, index);
            row.Measure(available);
            above.Add((row, row.DesiredSize.Height));
            width = Math.Max(width, row.DesiredSize.Width);
            up -= row.DesiredSize.Height;
        }

        // Whatever the estimate said, the first item starts at the top, and nothing lies above it.
        if (i < 0 || up < 0)
        {
            up = 0;
        }

        first = index - above.Count;
        above.Reverse();
        y = up;
        foreach (var (row, height) in above.Concat(below))
        {
            Place(row, y, height);
            y += height;
        }

        return width;
    }

    // While following: the rows from the newest item up, until they fill a view's height.
    private double RealizeFromEnd(IReadOnlyList<object?> items, double height, Size available)
    {
        var rows = new List<(TranscriptRow Row, double Height)>();
        double filled = 0;
        double width = 0;
        int i = items.Count - 1;
        do
        {
            var row = RowFor(items, i, items.Count - 1);
            row.Measure(available);
            rows.Add((row, row.DesiredSize.Height));
            width = Math.Max(width, row.DesiredSize.Width);
            filled += row.DesiredSize.Height;
            i--;
        }
        while (i >= 0 && filled < height + 2);

        first = i + 1;
        rows.Reverse();
        double y = first * estimate;
        foreach (var (row, rowHeight) in rows)
        {
            Place(row, y, rowHeight);
            y += rowHeight;
        }

        return width;
    }

    private void Place(TranscriptRow row, double top, double height)
    {
        shown.Add(row);
        tops.Add(top);
        heights.Add(height);
    }

    // The row for item index: the one that showed it, else a free one given it. Of the rows that
    // showed other items, those farthest from the anchor are taken first, as the least likely to be
    // needed for their own.
    private TranscriptRow RowFor(IReadOnlyList<object?> items, int index, int anchor)
    {
        for (int i = 0; i < loose.Count; i++)
        {
            if (loose[i].Index == index)
            {
                var own = loose[i].Row;
                loose.RemoveAt(i);
                return own;
            }
        }

        if (kept is { } held && held.Index == index)
        {
            kept = null;
            return held.Row;
        }

        var row = TakeFree(anchor) ?? Add(items[index], index);
        Show(row, items[index], index);
        return row;
    }

    private TranscriptRow? TakeFree(int anchor)
    {
        int pick = -1;
        int farthest = -1;
        for (int i = 0; i < loose.Count; i++)
        {
            var (index, row) = loose[i];
            if (row.IsKeyboardFocusWithin && index >= 0)
            {
                continue;
            }

            int distance = index < 0 ? int.MaxValue : Math.Abs(index - anchor);
            if (distance > farthest)
            {
                farthest = distance;
                pick = i;
            }
        }

        if (pick >= 0)
        {
            var row = loose[pick].Row;
            loose.RemoveAt(pick);
            return row;
        }

        if (spare.TryPop(out var back))
        {
            AddInternalChild(back);
            return back;
        }

        return null;
    }

    private TranscriptRow Add(object? item, int index)
    {
        var generator = ItemContainerGenerator!;
        var row = (TranscriptRow)generator.CreateContainer(item, index, null);
        AddInternalChild(row);
        return row;
    }

    private void Show(TranscriptRow row, object? item, int index)
    {
        reshown = true;
        var generator = ItemContainerGenerator!;
        generator.PrepareItemContainer(row, item, index);
        generator.ItemContainerPrepared(row, item, index);

        // The new line's text is laid out in the row's measure that follows, so the panel places the
        // row at its new height at once, not at the old line's until a later pass corrects it.
        row.InvalidateMeasure();
    }

    // Before a layout every shown row is loose, still knowing its item.
    private void LoosenShown()
    {
        for (int i = 0; i < shown.Count; i++)
        {
            loose.Add((first + i, shown[i]));
        }

        shown.Clear();
        tops.Clear();
        heights.Clear();
    }

    // After a layout: the row with the keyboard is kept for its line; the other rows left over leave
    // the tree until they are needed.
    private void SettleLoose()
    {
        foreach (var (index, row) in loose)
        {
            if (index >= 0 && kept is null && row.IsKeyboardFocusWithin)
            {
                kept = (index, row);
                continue;
            }

            ItemContainerGenerator?.ClearItemContainer(row);
            RemoveInternalChild(row);
            spare.Push(row);
        }

        loose.Clear();
    }

    private void Inserted(int at, int count)
    {
        ShiftLoose(at, count);
        if (kept is { } held && held.Index >= at)
        {
            kept = (held.Index + count, held.Row);
        }

        if (shown.Count > 0 && at <= first)
        {
            first += count;
            for (int i = 0; i < tops.Count; i++)
            {
                tops[i] += count * estimate;
            }
        }
        else if (shown.Count > 0 && at <= Last)
        {
            // Lines came in between the shown rows: those after them show the same lines at new indices.
            int split = at - first;
            for (int i = split; i < shown.Count; i++)
            {
                loose.Add((first + i + count, shown[i]));
            }

            Truncate(split);
        }
    }

    private void Removed(int at, int count)
    {
        int end = at + count;
        int Moved(int index) => index < at ? index : index < end ? -1 : index - count;
        for (int i = 0; i < loose.Count; i++)
        {
            loose[i] = (Moved(loose[i].Index), loose[i].Row);
        }

        if (kept is { } held)
        {
            kept = Moved(held.Index) is >= 0 and var now ? (now, held.Row) : null;
            if (kept is null)
            {
                loose.Add((-1, held.Row));
            }
        }

        if (shown.Count == 0 || at > Last)
        {
            return;
        }

        if (end <= first)
        {
            // Dropped above: the rows stay where they are, the space above them now shared by fewer lines.
            first -= count;
        }
        else if (at <= first)
        {
            // The first shown lines went: the rest stay where they are.
            int cut = Math.Min(shown.Count, end - first);
            for (int i = 0; i < cut; i++)
            {
                loose.Add((-1, shown[i]));
            }

            shown.RemoveRange(0, cut);
            tops.RemoveRange(0, cut);
            heights.RemoveRange(0, cut);
            first = at;
        }
        else
        {
            int split = at - first;
            for (int i = split; i < shown.Count; i++)
            {
                loose.Add((Moved(first + i), shown[i]));
            }

            Truncate(split);
        }
    }

    private void Replaced(IReadOnlyList<object?> items, int at, int count)
    {
        for (int index = at; index < at + count; index++)
        {
            if (ContainerFromIndex(index) is TranscriptRow row)
            {
                Show(row, items[index], index);
            }
        }
    }

    private void Reset()
    {
        for (int i = 0; i < shown.Count; i++)
        {
            loose.Add((-1, shown[i]));
        }

        for (int i = 0; i < loose.Count; i++)
        {
            loose[i] = (-1, loose[i].Row);
        }

        if (kept is { } held)
        {
            loose.Add((-1, held.Row));
            kept = null;
        }

        Truncate(0);
        first = 0;
    }

    private void ShiftLoose(int at, int count)
    {
        for (int i = 0; i < loose.Count; i++)
        {
            var (index, row) = loose[i];
            if (index >= at)
            {
                loose[i] = (index + count, row);
            }
        }
    }

    private void Truncate(int keep)
    {
        shown.RemoveRange(keep, shown.Count - keep);
        tops.RemoveRange(keep, tops.Count - keep);
        heights.RemoveRange(keep, heights.Count - keep);
    }

    private void OnEffectiveViewportChanged(object? sender, EffectiveViewportChangedEventArgs e)
    {
        viewport = e.EffectiveViewport.Intersect(new Rect(Bounds.Size));

        // Rows that already cover the view need no new layout: scrolling within them moves the panel only.
        if (!Covers(viewport.Top, viewport.Bottom))
        {
            InvalidateMeasure();
        }
    }

    private bool Covers(double from, double to)
    {
        if (shown.Count == 0 || loose.Count > 0)
        {
            return false;
        }

        bool topCovered = tops[0] <= from + 0.5 || first == 0;
        bool bottomCovered = ShownEnd >= to - 0.5 || Last == Items.Count - 1;
        return topCovered && bottomCovered;
    }
}
