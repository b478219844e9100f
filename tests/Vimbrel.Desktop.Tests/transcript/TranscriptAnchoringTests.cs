using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Vimbrel.Desktop.Tests.Harness;
using Vimbrel.Desktop.Transcript;
using Vimbrel.Session;
using Xunit;
using static Vimbrel.Desktop.Tests.Harness.TranscriptViewWindow;

namespace Vimbrel.Desktop.Tests.Transcript;

// A full transcript under a flood: the window drops the oldest lines while new ones come, and the
// view must neither stop following nor move the line a reader is on.
public sealed class TranscriptAnchoringTests
{
    // A few hundred lines of the test's text: small enough that every append below drops lines.
    private const int Window = 12_000;

    [AvaloniaFact]
    public void Following_goes_on_while_the_window_drops_the_oldest_lines()
    {
        var (window, view) = Open();
        int next = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            view.AppendEntries(Lines(ref next, frame % 3 == 0 ? 60 : 7));
            Settle(window);

            Assert.True(view.FollowsBottom, $"frame {frame}: the view stopped following");
            Assert.Equal(0, view.Marker.Count);
            Assert.True(AtBottom(view), $"frame {frame}: offset {view.Scroller.Offset.Y}, extent {view.Scroller.Extent.Height}, viewport {view.Scroller.Viewport.Height}");
            Assert.Contains(Realised(view), b => b.DataContext is TranscriptLine { Text: var t } && t == LineText(next - 1));
        }

        Assert.True(view.Document.FirstNumber > 0, "The window should have dropped lines.");
    }

    [AvaloniaTheory]
    [InlineData(5)]
    [InlineData(40)]
    public void A_scrolled_up_view_keeps_the_line_it_shows_in_place_while_lines_come_below_and_go_above(int perFrame)
    {
        var (window, view) = Open();
        int next = 0;
        view.AppendEntries(Lines(ref next, 400));
        Settle(window);

        // Up to a line in the middle of what is kept, as a reader would scroll.
        view.Scroller.Offset = new Vector(0, view.Scroller.Offset.Y / 2);
        Settle(window);
        Assert.False(view.FollowsBottom);
        var (line, top) = TopLine(view);

        for (int frame = 0; frame < 10 && view.Document.LineNumbered(line.Number) is not null && view.Document.FirstNumber + perFrame * 2 < line.Number; frame++)
        {
            view.AppendEntries(Lines(ref next, perFrame));
            Settle(window);

            Assert.False(view.FollowsBottom);
            Assert.Equal(top, TopOf(view, line), 0.5);
            Assert.False(view.DroppedNotice.IsVisible);
        }

        Assert.True(view.Document.FirstNumber > 0, "The window should have dropped lines above.");
        Assert.True(view.Marker.Count > 0);
    }

    [AvaloniaFact]
    public void When_the_line_it_showed_is_dropped_the_view_says_so_and_going_to_the_newest_clears_it()
    {
        var (window, view) = Open();
        int next = 0;
        view.AppendEntries(Lines(ref next, 400));
        Settle(window);
        view.Scroller.Offset = new Vector(0, 40);
        Settle(window);
        var (line, _) = TopLine(view);

        while (view.Document.LineNumbered(line.Number) is not null)
        {
            view.AppendEntries(Lines(ref next, 50));
            Settle(window);
        }

        Assert.True(view.DroppedNotice.IsVisible);
        Assert.False(view.FollowsBottom);

        // The view stays on the oldest lines kept rather than jumping to the newest.
        var (shown, _) = TopLine(view);
        Assert.InRange(shown.Number, view.Document.FirstNumber, view.Document.FirstNumber + 60);

        view.GoToNewest();
        Settle(window);
        Assert.False(view.DroppedNotice.IsVisible);
        Assert.True(AtBottom(view));
    }

    private static (Window Window, TranscriptView View) Open()
    {
        var (window, view) = TranscriptViewWindow.Open();
        view.UseWindow(Window);
        return (window, view);
    }

    // Lines of varied heights (every fifth wraps over several rows), so the list's estimate of the
    // lines it has not laid out is wrong, as it is in a real room.
    private static TranscriptEntry[] Lines(ref int next, int count)
    {
        var entries = new TranscriptEntry[count];
        for (int i = 0; i < count; i++, next++)
        {
            entries[i] = TranscriptFeed.Message("user", LineText(next)["user: ".Length..]);
        }

        return entries;
    }

    private static string LineText(int i) =>
        i % 5 == 0 ? $"user: line {i} with words enough to wrap over two or three rows of this narrow view" : $"user: line {i}";

    // The first line whose top is inside the view, and where its top is.
    private static (TranscriptLine Line, double Top) TopLine(TranscriptView view) =>
        Realised(view)
            .Where(b => b.DataContext is TranscriptLine)
            .Select(b => (Line: (TranscriptLine)b.DataContext!, Top: b.TranslatePoint(default, view.Scroller)!.Value.Y))
            .Where(p => p.Top >= 0)
            .OrderBy(p => p.Top)
            .First();

    private static double TopOf(TranscriptView view, TranscriptLine line)
    {
        var block = Realised(view).SingleOrDefault(b => ReferenceEquals(b.DataContext, line))
            ?? Realised(view).Single(b => b.DataContext is TranscriptLine { Number: var n } && n == line.Number);
        return block.TranslatePoint(default, view.Scroller)!.Value.Y;
    }
}
