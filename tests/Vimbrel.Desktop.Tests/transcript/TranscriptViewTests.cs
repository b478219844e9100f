/*
 * Drives the transcript view in a headless Avalonia window and checks what it holds and what it
 * draws. A test opens a view with the harness's Open, feeds it entries or plain lines, and then
 * reads either the document's lines or the realised blocks on screen. The document can be read
 * straight after a change, so some tests skip Settle; blocks, scroll offsets and bounds are read
 * only after Settle has let layout catch up. The private helpers at the end build numbered input
 * and compare texts and runs.
 */
using System.Collections.Specialized;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.Documents;
using Avalonia.Headless.XUnit;
using Avalonia.Input.Platform;
using Avalonia.Media;
using Vimbrel.Desktop.Tests.Harness;
using Vimbrel.Desktop.Transcript;
using Vimbrel.Session;
using Xunit;
using static Vimbrel.Desktop.Tests.Harness.TranscriptViewWindow;

namespace Vimbrel.Desktop.Tests.Transcript;

public sealed class TranscriptViewTests
{
    [AvaloniaFact]
    public void Colour_spans_show_as_coloured_runs_and_plain_text_keeps_the_default_colour()
    {
        var (window, view) = Open();
        view.SetEntries(TranscriptFeed.Welcome(), TranscriptFeed.Message("mira", "hello there"));
        Settle(window);

        Assert.Equal(["Welcome to the room, please be respectful.", "mira: hello there"], Texts(view));
        var line = Realised(view).Single(b => b.DataContext is TranscriptLine { Text: "mira: hello there" });
        var runs = line.Pieces.ToArray();
        Assert.Equal(["mira", ": hello there"], runs.Select(r => r.Text));
        // The nickname's run carries its own brush, while the rest has no foreground set on it at
        // all, so it inherits the view's colour. Checking IsSet tells that apart from a run
        // painted explicitly in the same colour.
        Assert.Equal(Color.Parse("#858585"), ((ISolidColorBrush)runs[0].Foreground!).Color);
        Assert.False(runs[1].IsSet(TextElement.ForegroundProperty));
        Assert.Equal(TextWrapping.Wrap, line.TextWrapping);
    }

    [AvaloniaFact]
    public void A_hostile_nickname_shows_literally_and_cannot_restyle_what_follows()
    {
        var (window, view) = Open();
        // The nickname holds a colour tag, an entity and an unclosed tag, and the message opens
        // with a closing tag. Read as markup, any of these would vanish from the text or move the
        // border between the two runs.
        var nick = "<color=#FF0000>boss</color>&amp;<b>";
        view.SetEntries(TranscriptFeed.Message(nick, "</color>hi"));
        Settle(window);

        var line = Assert.Single(view.Document.Lines);
        Assert.Equal(nick + ": </color>hi", line.Text);
        Assert.Equal([0x858585u, (uint?)null], line.Runs.Select(r => r.Rgb));
        Assert.Equal(nick, line.Runs[0].Text);
    }

    /// <summary>
    /// After the first entry six remain, so the sizes give six appends of one, three of two, or one
    /// of four followed by one of two.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Appending_entry_by_entry_shows_the_same_lines_as_showing_them_all_at_once(int entriesPerAppend)
    {
        TranscriptEntry[] entries =
        [
            TranscriptFeed.Welcome(),
            TranscriptFeed.Message("a", "one"),
            new(default, EntryKind.Joined, "b", ""),
            TranscriptFeed.Message("me", "two\nthree", own: true),
            new(default, EntryKind.Left, "b", ""),
            new(default, EntryKind.Action, "c", "waves"),
            new(default, EntryKind.Status, "", "Connection lost: the server closed the connection."),
        ];
        var (window, whole) = Open();
        whole.SetEntries(entries);
        // The second view's window is not settled, because only its document is compared.
        var (_, pieces) = Open();
        pieces.SetEntries(entries[0]);
        foreach (var chunk in entries.Skip(1).Chunk(entriesPerAppend))
        {
            pieces.AppendEntries(chunk);
        }

        Settle(window);
        Assert.Equal(Texts(whole), Texts(pieces));
        // The line feed inside "two\nthree" becomes the single visible character U+2424, so one
        // entry stays one line and the indexes below hold.
        Assert.Equal(
            ["Welcome to the room, please be respectful.", "a: one", "b joined.", "me: two\u2424three", "b left.", "* c waves", "Connection lost: the server closed the connection."],
            Texts(whole));
        // Runs are lists, which would compare by reference without the comparer. Index 3 is the
        // user's own message, whose nickname colour differs from the 0x858585 used for others.
        Assert.Equal(whole.Document.Lines.Select(l => l.Runs), pieces.Document.Lines.Select(l => l.Runs), new RunsComparer());
        Assert.Equal([0x636363u, (uint?)null], whole.Document.Lines[3].Runs.Select(r => r.Rgb));
    }

    // A line updated in place (a count that grows as its news comes in) changes where it stands.
    [AvaloniaFact]
    public void A_replaced_entry_changes_its_line_in_place_and_keeps_its_number()
    {
        var (window, view) = Open();
        view.SetLines(Lines(0, 3));
        var handle = view.Transcript().Append(TranscriptFeed.Plain("counting 1"));
        view.AppendLines(Lines(3, 2));
        // Taken before the replacement, so a line removed and added again under a new number would
        // show up in the comparison below.
        var numbers = view.Document.Lines.Select(l => l.Number).ToArray();

        view.ReplaceEntry(handle, TranscriptFeed.Plain("counting 2"));
        Settle(window);

        Assert.Equal(["line 0", "line 1", "line 2", "counting 2", "line 3", "line 4"], Texts(view));
        Assert.Equal(numbers, view.Document.Lines.Select(l => l.Number));
    }

    [AvaloniaFact]
    public void Appending_only_adds_items_and_leaves_the_shown_lines_alone()
    {
        var (_, view) = Open();
        view.SetEntries(TranscriptFeed.Welcome(), TranscriptFeed.Plain("a: one"));
        var before = view.Document.Lines.ToArray();
        var changes = new List<NotifyCollectionChangedAction>();
        // Subscribed after the first fill, so only the two appends are recorded. The second one
        // brings two lines yet must raise a single Add, meaning one notification per call and not
        // per line.
        view.Document.Lines.CollectionChanged += (_, e) => changes.Add(e.Action);

        view.AppendLines("b: two\n");
        view.AppendLines("c: three\nd: four\n");

        Assert.Equal([NotifyCollectionChangedAction.Add, NotifyCollectionChangedAction.Add], changes);
        Assert.Equal(before, view.Document.Lines.Take(before.Length));
    }

    [AvaloniaFact]
    public void Setting_the_text_again_replaces_everything()
    {
        var (_, view) = Open();
        view.SetLines("old one\nold two\n");
        view.SetLines("new\n");
        Assert.Equal(["new"], Texts(view));
    }

    [AvaloniaFact]
    public void Only_the_visible_lines_are_realised_however_long_the_transcript()
    {
        var (window, view) = Open();
        view.SetEntries([.. Enumerable.Range(0, 20_000).Select(i => TranscriptFeed.Message($"user{i}", $"line {i}"))]);
        Settle(window);

        var realised = Realised(view).ToArray();
        // The bounds are loose on purpose: at least a handful of blocks must exist, and far fewer
        // than 20,000. The last line is among them because a freshly filled view rests at the
        // bottom.
        Assert.InRange(realised.Length, 5, 200);
        Assert.Contains(realised, b => b.DataContext is TranscriptLine { Text: "user19999: line 19999" });
    }

    [AvaloniaFact]
    public void The_view_follows_new_lines_until_the_user_scrolls_up_and_again_once_back_at_the_bottom()
    {
        var (window, view) = Open();
        view.SetLines(Lines(0, 200));
        Settle(window);
        Assert.True(AtBottom(view));

        view.AppendLines(Lines(200, 5));
        Settle(window);
        Assert.True(AtBottom(view));
        Assert.Contains(Realised(view), b => b.DataContext is TranscriptLine { Text: "line 204" });

        // An offset of 100 is far above the end of 200 lines, so this stands for the user
        // scrolling up. Following must stop, and the next append must leave the offset where it
        // is.
        view.Scroller.Offset = new Vector(0, 100);
        Settle(window);
        view.AppendLines(Lines(205, 5));
        Settle(window);
        Assert.False(view.FollowsBottom);
        Assert.Equal(100, view.Scroller.Offset.Y, 1);

        // Returning to the end is enough to resume following; no other call is made before the
        // next append.
        view.Scroller.ScrollToEnd();
        Settle(window);
        view.AppendLines(Lines(210, 5));
        Settle(window);
        Assert.True(view.FollowsBottom);
        Assert.True(AtBottom(view));
    }

    /// <summary>
    /// The cases cover one append of 40 lines, 40 appends of one line and a short run of three,
    /// since each append that wraps moves the end further than a one-line height would.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(40, 1)]
    [InlineData(1, 40)]
    [InlineData(1, 3)]
    public void Wrapped_lines_taller_than_estimated_still_end_at_the_bottom(int perAppend, int appends)
    {
        var (window, view) = Open();
        view.SetLines(Lines(0, 30));
        Settle(window);
        var wide = " with words enough to wrap over two or three lines of this narrow view";
        for (var a = 0; a < appends; a++)
        {
            view.AppendLines(string.Concat(Enumerable.Range(0, perAppend).Select(i => $"long {a}.{i}{wide}\n")));
            Settle(window);
        }

        Assert.True(view.FollowsBottom);
        Assert.True(AtBottom(view), $"offset {view.Scroller.Offset.Y}, extent {view.Scroller.Extent.Height}, viewport {view.Scroller.Viewport.Height}");
        // The last line's text depends on the case: 40 lines in one append end with "long 0.39",
        // 40 single appends with "long 39.0".
        var last = $"long {appends - 1}.{perAppend - 1}{wide}";
        var block = Realised(view).Single(b => b.DataContext is TranscriptLine { Text: var t } && t == last);
        // The block's lower edge is translated into the view's coordinates, so the check covers
        // where the line is really drawn and not just the scroller's own numbers.
        var bottom = block.TranslatePoint(new Point(0, block.Bounds.Height), view)!.Value.Y;
        // The view rests a pixel short of the end, inside the line's own bottom padding.
        Assert.InRange(bottom, view.Bounds.Height - 14, view.Bounds.Height + 1);
    }

    [AvaloniaFact]
    public void A_new_line_while_following_moves_the_shown_lines_without_laying_them_out_afresh()
    {
        var (window, view) = Open();
        view.SetLines(Lines(0, 1000));
        Settle(window);

        for (var i = 0; i < 5; i++)
        {
            // Remembers which line each block shows before the append. The comparison afterwards
            // is by reference, so a block given another line counts as changed even if the texts
            // matched.
            var shown = Realised(view).ToDictionary(b => b, b => b.DataContext);
            view.AppendLines(Lines(1000 + i, 1));
            Settle(window);

            // One line scrolls out and its block takes the new line; every other block keeps its line.
            var changed = shown.Count(pair => !ReferenceEquals(pair.Key.DataContext, pair.Value));
            Assert.InRange(changed, 0, 1);
            Assert.True(AtBottom(view));
            Assert.Contains(Realised(view), b => b.DataContext is TranscriptLine { Text: var t } && t == $"line {1000 + i}");
        }
    }

    [AvaloniaFact]
    public void A_long_line_wraps_inside_the_view_width()
    {
        var (window, view) = Open();
        // 200 words of five letters with 199 spaces make 1,199 characters, which cannot fit on one
        // row. The wrapped block must therefore be more than five times as tall as the short one,
        // and the half pixel allowed on its width absorbs layout rounding.
        view.SetLines(string.Join(' ', Enumerable.Repeat("wordy", 200)) + "\nshort\n");
        Settle(window);

        var blocks = Realised(view).ToArray();
        var longLine = blocks.Single(b => b.DataContext is TranscriptLine { Text.Length: > 100 });
        var shortLine = blocks.Single(b => b.DataContext is TranscriptLine { Text: "short" });
        Assert.True(longLine.Bounds.Width <= view.Bounds.Width + 0.5);
        Assert.True(longLine.Bounds.Height > 5 * shortLine.Bounds.Height);
    }

    [AvaloniaFact]
    public async Task Copy_all_puts_the_whole_transcript_on_the_clipboard_as_plain_text()
    {
        var (window, view) = Open();
        view.SetEntries(TranscriptFeed.Welcome(), TranscriptFeed.Message("a&b", "x < y"));
        // Times are turned off so that the expected text is only the two lines, joined by one line
        // feed with none at the end.
        view.ShowTimes(false);
        Settle(window);

        // The time limit turns a copy that never completes into a failure instead of a hung run.
        await view.CopyAllAsync().WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);

        var text = await window.Clipboard!.TryGetTextAsync().WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        Assert.Equal("Welcome to the room, please be respectful.\na&b: x < y", text);
    }

    [AvaloniaFact]
    public async Task The_menu_copies_the_selected_text_of_a_line()
    {
        var (window, view) = Open();
        view.SetEntries(TranscriptFeed.Plain("first line"), TranscriptFeed.Message("bob", "second & last"));
        Settle(window);
        var line = view.Document.Lines[1];
        // In "bob: second & last" index 5 is the "s" of "second" and index 13 the space after "&".
        // The end is exclusive, so the selection is "second &". It is made before the menu opens,
        // and Copy must then be enabled.
        view.Selection.Begin(new TextPoint(line.Number, 5));
        view.Selection.Extend(new TextPoint(line.Number, 13));

        var menu = view.ContextMenu!;
        menu.Open(view);
        Settle(window);
        var copy = menu.Items.OfType<MenuItem>().Single(i => (string?)i.Header == "Copy");
        Assert.True(copy.IsEnabled);
        // Raising the click event runs the item's handlers without a pointer. It gives no task to
        // await, hence the Settle before the clipboard is read.
        copy.RaiseEvent(new Avalonia.Interactivity.RoutedEventArgs(MenuItem.ClickEvent));
        menu.Close();
        Settle(window);

        var text = await window.Clipboard!.TryGetTextAsync().WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        Assert.Equal("second &", text);
    }

    private static string Lines(int from, int count) =>
        string.Concat(Enumerable.Range(from, count).Select(i => $"line {i}\n"));

    /// <summary>
    /// Reads the document and not the blocks, so lines scrolled out of sight are included.
    /// </summary>
    private static string[] Texts(TranscriptView view) => [.. view.Document.Lines.Select(l => l.Text)];

    private sealed class RunsComparer : IEqualityComparer<IReadOnlyList<TranscriptRun>>
    {
        public bool Equals(IReadOnlyList<TranscriptRun>? x, IReadOnlyList<TranscriptRun>? y) =>
            x is not null && y is not null && x.SequenceEqual(y);

        /// <summary>
        /// Equal sequences have equal counts, so the hash agrees with Equals; different runs may
        /// share a hash.
        /// </summary>
        public int GetHashCode(IReadOnlyList<TranscriptRun> obj) => obj.Count;
    }
}
