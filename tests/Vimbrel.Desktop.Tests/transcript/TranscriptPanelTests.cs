using Avalonia;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.VisualTree;
using Vimbrel.Desktop.Tests.Harness;
using Vimbrel.Desktop.Transcript;
using Vimbrel.Session;
using Xunit;
using static Vimbrel.Desktop.Tests.Harness.TranscriptViewWindow;

namespace Vimbrel.Desktop.Tests.Transcript;

// The rows under a flood: every frame brings more new lines than the view shows, and the rows on
// screen take them in place instead of leaving the tree and coming back.
public sealed class TranscriptPanelTests
{
    // A few hundred lines of the test's text, so the floods below also drop the oldest.
    private const int Window = 12_000;

    [AvaloniaFact]
    public void A_flood_shows_its_newest_lines_in_the_rows_already_on_screen()
    {
        var (window, view) = TranscriptViewWindow.Open();
        view.UseWindow(Window);
        int next = 0;
        view.AppendEntries(Lines(ref next, 200));
        Settle(window);
        var rows = Rows(view).ToHashSet();
        int detached = 0;
        foreach (var row in rows)
        {
            row.DetachedFromVisualTree += (_, _) => detached++;
        }

        for (int frame = 0; frame < 8; frame++)
        {
            view.AppendEntries(Lines(ref next, 60));
            Settle(window);

            Assert.True(view.FollowsBottom, $"frame {frame}: the view stopped following");
            Assert.True(AtBottom(view), $"frame {frame}: not at the newest line");
            Assert.Contains(Realised(view), b => b.DataContext is TranscriptLine { Text: var t } && t == $"user: line {next - 1}");
            Assert.Subset(rows, Rows(view).ToHashSet());
            Assert.Equal(0, detached);
        }

        Assert.True(view.Document.FirstNumber > 0, "The window should have dropped lines.");
    }

    [AvaloniaFact]
    public void The_row_with_the_keyboard_keeps_its_line_out_of_view_while_a_flood_scrolls_it_away()
    {
        var (window, view) = TranscriptViewWindow.Open();
        view.UseWindow(Window);
        int next = 0;
        view.AppendEntries(Lines(ref next, 100));
        Settle(window);

        // End puts the line cursor on the newest line; the view goes on following.
        view.Focus();
        window.KeyPress(Key.End, RawInputModifiers.None, PhysicalKey.End, null);
        window.KeyRelease(Key.End, RawInputModifiers.None, PhysicalKey.End, null);
        Settle(window);
        long cursor = view.CursorLine!.Value;
        Assert.Equal(next - 1, cursor);

        for (int frame = 0; frame < 3; frame++)
        {
            view.AppendEntries(Lines(ref next, 60));
            Settle(window);
        }

        var row = view.CursorRow;
        Assert.NotNull(row);
        Assert.True(row.IsFocused);
        Assert.Equal(cursor, ((TranscriptLine)row.DataContext!).Number);

        // Out of view, over none of the rows that show.
        double top = row.TranslatePoint(default, view.Scroller)!.Value.Y;
        Assert.True(top + row.Bounds.Height <= 0 || top >= view.Scroller.Viewport.Height, $"the kept row is at {top}, in the view");
        Assert.Contains(Realised(view), b => b.DataContext is TranscriptLine { Text: var t } && t == $"user: line {next - 1}");

        // Once the keyboard is elsewhere the row is one like the others: every row shows in the view.
        view.Focus();
        view.AppendEntries(Lines(ref next, 60));
        Settle(window);
        Assert.All(Rows(view), shown =>
        {
            double at = shown.TranslatePoint(default, view.Scroller)!.Value.Y;
            Assert.True(at + shown.Bounds.Height > 0 && at < view.Scroller.Viewport.Height, $"a row at {at} is out of the view");
        });
    }

    private static IEnumerable<TranscriptRow> Rows(TranscriptView view) =>
        view.Items.GetVisualDescendants().OfType<TranscriptRow>().Where(r => r.IsVisible);

    private static TranscriptEntry[] Lines(ref int next, int count)
    {
        var entries = new TranscriptEntry[count];
        for (int i = 0; i < count; i++, next++)
        {
            entries[i] = TranscriptFeed.Message("user", $"line {next}");
        }

        return entries;
    }
}
