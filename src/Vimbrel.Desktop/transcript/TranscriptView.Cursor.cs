using Avalonia.Automation;
using Avalonia.Automation.Peers;
using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.VisualTree;
using Vimbrel.Desktop.Accessibility;

namespace Vimbrel.Desktop.Transcript;

/// <summary>
/// The transcript read line by line: the view is a list whose items are its lines, and a line cursor
/// that Up, Down, Home, End and the page keys move brings its line into view and gives it the
/// keyboard, so a screen reader says the line, its place and the list's size. The line's row is
/// realised on the way when it was scrolled out.
/// </summary>
internal sealed partial class TranscriptView
{
    /// <summary>The number of the line under the cursor, or null before the cursor was first moved.</summary>
    internal long? CursorLine { get; private set; }

    /// <inheritdoc/>
    protected override AutomationPeer OnCreateAutomationPeer() => new ListPeer(this);

    // While a line has the keyboard, Return is the line's (its speaker's card), not a send of the input.
    private bool ReadsALine => TopLevel.GetTopLevel(this)?.FocusManager?.GetFocusedElement() is TranscriptRow row && row.GetVisualParent() is not null && this.IsVisualAncestorOf(row);

    /// <summary>The row that shows the cursor's line, when it is realised.</summary>
    internal TranscriptRow? CursorRow =>
        CursorLine is { } number && Document.LineNumbered(number) is not null
            && items.ContainerFromIndex(Document.IndexOf(number)) is TranscriptRow row
            ? row
            : null;

    private void NameForReaders() => AutomationProperties.SetName(this, "Messages");

    // Caught on the way down: the scrolling part under the view would take the page keys for itself,
    // scrolling the focused row away. Keys typed in the find bar stay the find bar's.
    private void OnCursorKey(object? sender, KeyEventArgs e)
    {
        bool ours = ReferenceEquals(e.Source, this) || e.Source is TranscriptRow;
        if (!ours)
        {
            return;
        }

        if (e.KeyModifiers == KeyModifiers.None && MoveCursor(e.Key))
        {
            e.Handled = true;
        }
        else if (e.Key == Key.Enter && e.KeyModifiers == KeyModifiers.None && CursorRow?.DataContext is TranscriptLine { Entry: { Sender.Length: > 0, IsOwn: false } said })
        {
            // What a click on the speaker's name does: the card about them.
            NicknameClicked?.Invoke(said.Sender);
            e.Handled = true;
        }
        else if (e.Key == Key.Enter && e.KeyModifiers == KeyModifiers.Control && CursorRow?.DataContext is TranscriptLine { Links.Count: > 0 } line)
        {
            // What a click on the line's link does.
            links.Open(line.Links[0].Address);
            e.Handled = true;
        }
        else if (e.Key == Key.F10 && e.KeyModifiers == KeyModifiers.Shift)
        {
            // The menu key opens the menu by itself; Shift+F10 is the other usual way.
            ContextMenu?.Open(this);
            e.Handled = true;
        }
        else if (e.Key == Key.C && e.KeyModifiers == (KeyModifiers.Control | KeyModifiers.Shift))
        {
            _ = CopyAllAsync();
            e.Handled = true;
        }
    }

    // Moves the cursor for a key; false for a key that is not the cursor's.
    private bool MoveCursor(Key key)
    {
        int count = Document.Lines.Count;
        if (count == 0)
        {
            return false;
        }

        // Without a cursor yet, the first key starts from the newest line, where the reader is.
        int at = CursorLine is { } number && Document.LineNumbered(number) is not null ? Document.IndexOf(number) : count;
        int page = Math.Max(1, (int)(scroller.Viewport.Height / 24) - 1);
        int target = key switch
        {
            Key.Up => at - 1,
            Key.Down => at + 1,
            Key.Home => 0,
            Key.End => count - 1,
            Key.PageUp => at - page,
            Key.PageDown => at + page,
            _ => -2,
        };
        if (target == -2)
        {
            return false;
        }

        target = Spoken(Math.Clamp(target, 0, count - 1), key is Key.Up or Key.PageUp or Key.End ? -1 : 1);
        CursorLine = Document.Lines[target].Number;
        if (target == count - 1)
        {
            GoToNewest();
        }
        else
        {
            followBottom = false;
            items.ItemsPanelRoot?.InvalidateMeasure();
            items.ScrollIntoView(target);
        }

        // A row scrolled to from far away is realised by the next layout pass.
        if (CursorRow is null)
        {
            UpdateLayout();
        }

        if (CursorRow is { } row)
        {
            row.Focus(NavigationMethod.Directional);
        }
        else
        {
            Focus(NavigationMethod.Directional);
        }

        return true;
    }

    // The nearest line at or past the index in the direction that has words: an empty line (the gap
    // after the welcome) is space, not something to hear.
    private int Spoken(int index, int direction)
    {
        for (int i = index; i >= 0 && i < Document.Lines.Count; i += direction)
        {
            if (Document.Lines[i].Text.Length > 0)
            {
                return i;
            }
        }

        for (int i = index; i >= 0 && i < Document.Lines.Count; i -= direction)
        {
            if (Document.Lines[i].Text.Length > 0)
            {
                return i;
            }
        }

        return index;
    }

    // The list's items are the rows on screen; the find bar and the "↓ N new" button, while they
    // show, stand before and after them. Rows come and go as the view scrolls, and a row takes the
    // next line in place, which the tree hears of through the watch on realised controls and the panel.
    private sealed class ListPeer(TranscriptView owner) : PrunedPeer(owner, AutomationControlType.List)
    {
        protected override IReadOnlyList<AutomationPeer>? GetChildrenCore()
        {
            var children = owner.FindBar.IsVisible ? AccessibleTree.MeaningfulChildren(owner.FindBar) : [];
            children.AddRange(owner.Rows()
                .Where(row => AutomationProperties.GetAccessibilityView(row) != AccessibilityView.Raw)
                .OrderBy(row => row.DataContext is TranscriptLine line ? line.Number : long.MaxValue)
                .Select(ControlAutomationPeer.CreatePeerForElement));
            if (owner.Marker.Button.IsVisible)
            {
                children.Add(ControlAutomationPeer.CreatePeerForElement(owner.Marker.Button));
            }

            return children;
        }
    }

    /// <summary>Where line <paramref name="line"/> stands in the list, counted from 1, and the list's size.</summary>
    internal (int Position, int Size) PlaceOf(TranscriptLine line) => (Document.IndexOf(line.Number) + 1, Document.Lines.Count);
}
