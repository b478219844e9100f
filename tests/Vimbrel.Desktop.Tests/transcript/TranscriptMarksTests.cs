/*
 * Drives a TranscriptView in a headless window with mouse, wheel and key input, then reads back
 * its rows, selection, find state, clipboard and opened links. A test calls Open for its own
 * window and view, fills the view with text from Entries or Numbered and times from Info, and aims
 * at characters through PointOf. Rows exist only after layout, so a change is followed by Settle
 * before rows are read or clicked. The static fields are fixed inputs, and no test changes them.
 */
using Avalonia.Controls.Documents;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Headless;
using Avalonia.Input.Platform;
using Avalonia.Input;
using Avalonia.Interactivity;
using Avalonia.VisualTree;
using Avalonia;
using Vimbrel.Desktop.Platform;
using Vimbrel.Desktop.Tests.Harness;
using Vimbrel.Desktop.Tests.Platform;
using Vimbrel.Desktop.Transcript;
using Vimbrel.Session;
using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Desktop.Tests.Transcript;

// What the view shows beside and over the transcript's text, used with the mouse and keys as a user
// would: times, links, a selection across lines, the new-lines button, find and the mention tint.
public sealed class TranscriptMarksTests
{
    // Half an hour off the hour, so a time shown in UTC or in whole hours would differ.
    private static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("test+05:30", TimeSpan.FromMinutes(330), "test", "test");
    /// <summary>
    /// Shown as 17:30 in Zone; the times in the tests are offsets in seconds from here.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 3, 4, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Lines set without a TranscriptLineInfo have no time, so their row shows an empty one and no
    /// tooltip.
    /// </summary>
    [AvaloniaFact]
    public void Each_line_shows_its_time_in_the_users_zone_with_the_full_date_on_hover_and_layout_text_shows_none()
    {
        var (window, view, _) = Open();
        view.SetLines("layout text\n");
        // 61 seconds after noon is 17:31:01 in Zone: the row shows 17:31, and the tooltip keeps
        // the seconds.
        view.AppendLines(Entries("bob: first", "ann: second"), [Info(0), Info(61)]);
        Settle(window);

        Assert.Equal(["", "17:30", "17:31"], Rows(view).Select(r => r.Time.Text ?? ""));
        var second = Rows(view).Last();
        Assert.Equal(new DateTime(2026, 3, 4, 17, 31, 1).ToString("F", System.Globalization.CultureInfo.CurrentCulture), ToolTip.GetTip(second.Time));
        Assert.True(second.Time.IsEffectivelyVisible);
        Assert.Null(ToolTip.GetTip(Rows(view).First().Time));

        // The text stays exactly the transcript's: the time is beside it.
        Assert.Equal(["layout text", "bob: first", "ann: second"], view.Document.Lines.Select(l => l.Text));
    }

    /// <summary>
    /// A second store over the same path, with a new view and window, plays the restart; only the
    /// file carries the choice across.
    /// </summary>
    [AvaloniaFact]
    public void Hiding_the_times_from_the_menu_is_remembered_in_the_preferences_file_across_a_restart()
    {
        using var directory = new TempDirectory();
        var path = directory.File("preferences.json");
        var log = new RecordingLog();

        var (window, view, _) = Open(new JsonPreferencesStore(path, log));
        view.SetLines(Entries("a: one"), [Info(0)]);
        Settle(window);
        Assert.True(Rows(view).Single().Time.IsEffectivelyVisible);
        ClickMenuItem(window, view, "Hide times");
        Assert.False(Rows(view).Single().Time.IsVisible);
        window.Close();

        var (again, restarted, _) = Open(new JsonPreferencesStore(path, log));
        restarted.SetLines(Entries("a: one"), [Info(0)]);
        Settle(again);
        Assert.False(Rows(restarted).Single().Time.IsVisible);
        // The menu entry's header depends on the current state, so finding "Show times" here also
        // shows that the stored choice reached the menu.
        ClickMenuItem(again, restarted, "Show times");
        Assert.True(Rows(restarted).Single().Time.IsEffectivelyVisible);
        // Showing the times again writes 0 under the key rather than removing it.
        Assert.Contains("\"HideTranscriptTimes\": 0", File.ReadAllText(path), StringComparison.Ordinal);
    }

    [AvaloniaTheory]
    [InlineData("https://example.test/a?b=1&c=<2>", ".")]
    [InlineData("https://example.test/wiki/Foo_(bar)", ").")]
    [InlineData("http://example.test/p?q=a&amp=(x)", ")")]
    public void A_click_on_a_link_opens_exactly_the_address_that_was_sent(string address, string after)
    {
        var (window, view, links) = Open();
        // The bracket opened before the address closes after it, so the characters in after must
        // stay out of the link, while a bracket pair inside the address stays in.
        var text = "bob: (look " + address + after;
        view.SetLines(text + "\n", [Info(0)]);
        Settle(window);

        var row = Rows(view).Single();
        // Pieces are the runs of the line's text, and the link is the one with decorations; its
        // text must be the whole address in a single piece.
        var underlined = row.Text.Pieces.Where(r => r.TextDecorations is not null).Select(r => r.Text);
        Assert.Equal([address], underlined);

        // Three characters into the address, so the click lands well inside the link and not on
        // its edge.
        Click(window, PointOf(window, row, text.IndexOf(address, StringComparison.Ordinal) + 3));
        Assert.Equal([address], links.Opened);

        // A click beside the link opens nothing.
        Click(window, PointOf(window, row, 2));
        // The count is still one, from the click on the link before.
        Assert.Single(links.Opened);
    }

    [AvaloniaTheory]
    [InlineData("javascript:alert(document.cookie)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:http://example.test/")]
    public void A_javascript_or_file_text_never_becomes_a_link(string text)
    {
        var (window, view, links) = Open();
        view.SetLines("eve: " + text + "\n", [Info(0)]);
        Settle(window);

        var row = Rows(view).Single();
        Assert.Empty(view.Document.Lines[0].Links);
        Assert.All(row.Text.Pieces, r => Assert.Null(r.TextDecorations));
        // Clicks three characters into the text after the sender, where a link would begin had one
        // been made.
        Click(window, PointOf(window, row, "eve: ".Length + 3));
        Assert.Empty(links.Opened);
    }

    [AvaloniaTheory]
    [InlineData(true, "17:30 a: one\n17:31 b: two\n17:32 c: th")]
    [InlineData(false, "a: one\nb: two\nc: th")]
    public async Task A_drag_over_three_lines_copies_them_joined_by_line_feeds_with_times_only_when_shown(bool timesShown, string expected)
    {
        var (window, view, _) = Open();
        // The times run from 17:29 to 17:33, a minute apart, so a copied prefix tells which line
        // it came from.
        view.SetLines(Entries("first: zero", "a: one", "b: two", "c: three", "d: four"), [Info(-60), Info(0), Info(60), Info(120), Info(180)]);
        Settle(window);
        if (!timesShown)
        {
            view.ShowTimes(false);
            Settle(window);
        }

        var rows = Rows(view).ToArray();
        // Two pixels in from the row's left edge, which must resolve to offset 0 of the line
        // whether or not the times are shown.
        var from = rows[1].TranslatePoint(new Point(2, rows[1].Bounds.Height / 2), window)!.Value;
        window.MouseDown(from, MouseButton.Left);
        // The move passes over the middle line before reaching the last, as a real drag does, with
        // the left button held throughout.
        window.MouseMove(PointOf(window, rows[2], 3), RawInputModifiers.LeftMouseButton);
        window.MouseMove(PointOf(window, rows[3], "c: th".Length), RawInputModifiers.LeftMouseButton);
        window.MouseUp(PointOf(window, rows[3], "c: th".Length), MouseButton.Left);
        Settle(window);

        // The ranges are start and end offsets: "a: one" and "b: two" are taken whole, 6
        // characters, and "c: three" only up to offset 5. A line outside the selection gives null.
        Assert.Equal((0, 6), view.Selection.On(view.Document.Lines[1]));
        Assert.Equal((0, 6), view.Selection.On(view.Document.Lines[2]));
        Assert.Equal((0, 5), view.Selection.On(view.Document.Lines[3]));
        Assert.Null(view.Selection.On(view.Document.Lines[0]));
        // The drag must leave the keyboard with the view, or the Ctrl+C below would not reach it.
        Assert.True(view.IsFocused);

        window.KeyPress(Key.C, RawInputModifiers.Control, PhysicalKey.C, "c");
        window.KeyRelease(Key.C, RawInputModifiers.Control, PhysicalKey.C, "c");
        Settle(window);
        Assert.Equal(expected, await ClipboardText(window));

        // "Copy all" stays, and copies what is shown in the same way.
        ClickMenuItem(window, view, "Copy all");
        var all = await ClipboardText(window);
        Assert.Equal(timesShown ? "17:29 first: zero" : "first: zero", all.Split('\n')[0]);
        // Five parts for five lines, so the copied text has no line feed after the last one.
        Assert.Equal(5, all.Split('\n').Length);
    }

    [AvaloniaFact]
    public void New_lines_while_scrolled_up_show_a_count_whose_button_takes_the_view_back_to_follow()
    {
        var (window, view, _) = Open();
        // A hundred lines overflow the 300-high window, so there is something to scroll.
        view.SetLines(Numbered(0, 100));
        Settle(window);
        Assert.False(view.Marker.Button.IsVisible);

        // While the view follows the bottom, new lines are seen at once and not counted.
        view.AppendLines(Numbered(100, 2));
        Settle(window);
        Assert.False(view.Marker.Button.IsVisible);

        // The wheel takes the user up; what comes in then is counted, not scrolled to.
        window.MouseWheel(Centre(view, window), new Vector(0, 5));
        Settle(window);
        Assert.False(view.FollowsBottom);
        // Taken after the scroll has settled, to show below that appending does not move what the
        // user is reading.
        var offset = view.Scroller.Offset.Y;
        // Two appends, of 2 lines and of 1, must add up to the 3 on the button.
        view.AppendLines(Numbered(102, 2));
        view.AppendLines(Numbered(104, 1));
        Settle(window);
        Assert.True(view.Marker.Button.IsEffectivelyVisible);
        Assert.Equal("↓ 3 new", view.Marker.Button.Content);
        Assert.Equal(offset, view.Scroller.Offset.Y, 1);

        Click(window, Centre(view.Marker.Button, window));
        Assert.True(view.FollowsBottom);
        Assert.False(view.Marker.Button.IsVisible);
        // A further append shows that the click resumed following and did not merely scroll down
        // once.
        view.AppendLines(Numbered(105, 1));
        Settle(window);
        Assert.Contains(Rows(view), r => r.DataContext is TranscriptLine { Text: "line 105" } && r.IsEffectivelyVisible);
        Assert.False(view.Marker.Button.IsVisible);
    }

    [AvaloniaFact]
    public void End_in_the_transcript_goes_to_the_newest_line_and_follows_again()
    {
        var (window, view, _) = Open();
        view.SetLines(Numbered(0, 100));
        Settle(window);
        window.MouseWheel(Centre(view, window), new Vector(0, 5));
        Settle(window);
        view.AppendLines(Numbered(100, 4));
        Settle(window);
        Assert.Equal("↓ 4 new", view.Marker.Button.Content);

        // A click in the lines gives the transcript the keyboard.
        Click(window, Centre(view, window));
        window.KeyPress(Key.End, RawInputModifiers.None, PhysicalKey.End, null);
        window.KeyRelease(Key.End, RawInputModifiers.None, PhysicalKey.End, null);
        Settle(window);

        Assert.True(view.FollowsBottom);
        Assert.False(view.Marker.Button.IsVisible);
        Assert.Contains(Rows(view), r => r.DataContext is TranscriptLine { Text: "line 103" });
    }

    [AvaloniaFact]
    public void Find_highlights_every_match_ignoring_case_and_goes_back_and_forth_with_Enter_and_Shift_Enter()
    {
        var (window, view, _) = Open();
        view.SetLines(Entries("Apple pie", "nothing here", "an APPLE and an apple", "pear", "apple"), [Info(0), Info(1), Info(2), Info(3), Info(4)]);
        Settle(window);
        // Matches are given by line number, so the numbers are read from the document rather than
        // assumed to equal the indexes.
        var numbers = view.Document.Lines.Select(l => l.Number).ToArray();

        // As the chat panel does: Ctrl+F anywhere in it opens the bar.
        view.AttachShortcuts(window);
        window.KeyPress(Key.F, RawInputModifiers.Control, PhysicalKey.F, "f");
        Settle(window);
        Assert.True(view.FindBar.IsEffectivelyVisible);
        Assert.True(view.FindBar.Query.IsFocused);
        window.KeyTextInput("apple");
        Settle(window);

        // The first match is the newest; each line knows all of its own.
        Assert.Equal(new TextPoint(numbers[4], 0), view.Find.Current);
        // In "an APPLE and an apple" the matches begin at offsets 3 and 16.
        Assert.Equal([3, 16], view.Find.MatchesIn(view.Document.Lines[2].Text));
        Assert.Equal("", view.FindBar.Status);

        // Going back takes the later match within a line first, 16 before 3, and after the oldest
        // line wraps to the newest.
        TextPoint?[] back = [new(numbers[2], 16), new(numbers[2], 3), new(numbers[0], 0), new(numbers[4], 0)];
        foreach (var expected in back)
        {
            PressIn(window, Key.Enter, RawInputModifiers.None);
            Assert.Equal(expected, view.Find.Current);
        }

        PressIn(window, Key.Enter, RawInputModifiers.Shift);
        Assert.Equal(new TextPoint(numbers[0], 0), view.Find.Current);
        PressIn(window, Key.Enter, RawInputModifiers.Shift);
        Assert.Equal(new TextPoint(numbers[2], 3), view.Find.Current);

        // The query box still has the keyboard after Enter, so the letter changes the query to one
        // that matches nothing.
        window.KeyTextInput("z");
        Settle(window);
        Assert.Null(view.Find.Current);
        Assert.Equal("No matches", view.FindBar.Status);

        PressIn(window, Key.Escape, RawInputModifiers.None);
        Assert.False(view.FindBar.IsVisible);
        // Closing the bar also empties the query, so no highlights stay behind.
        Assert.Equal("", view.Find.Query);
    }

    [AvaloniaFact]
    public void Find_goes_to_a_match_far_back_in_a_long_transcript()
    {
        var (window, view, _) = Open();
        // The newest line does not match, so find has to go back some 3,700 lines to its first
        // match.
        view.SetLines(Numbered(0, 5_000) + "needle at the end\n");
        Settle(window);

        view.OpenFind();
        window.KeyTextInput("LINE 12");
        Settle(window);

        // "line 12", "line 120" to "line 129" and "line 1200" to "line 1299" match: the newest first.
        Assert.Equal(view.Document.Lines[1299].Number, view.Find.Current?.Line);
        for (var i = 0; i < 60; i++)
        {
            PressIn(window, Key.Enter, RawInputModifiers.None);
        }

        var current = view.Document.LineNumbered(view.Find.Current!.Value.Line)!;
        Assert.Equal("line 1239", current.Text);
        var row = Assert.Single(Rows(view), r => ReferenceEquals(r.DataContext, current));
        Assert.True(row.IsEffectivelyVisible);
        var top = row.TranslatePoint(default, view)!.Value.Y;
        // The row's top and bottom must both lie within the view, so a match that is only partly
        // scrolled in fails.
        Assert.InRange(top, 0, view.Bounds.Height - row.Bounds.Height);
        Assert.False(view.FollowsBottom);
    }

    [AvaloniaFact]
    public void A_line_that_mentions_the_user_has_a_tinted_ground_and_others_none()
    {
        var (window, view, _) = Open();
        // The tint comes from MentionsMe in the line's info, not from the name in its text.
        view.SetLines(Entries("bob: hi mira", "bob: hi all"), [new TranscriptLineInfo(Noon, MentionsMe: true), Info(1)]);
        Settle(window);

        var rows = Rows(view).ToArray();
        Assert.Same(TranscriptRow.MentionBrush, rows[0].Background);
        Assert.Null(rows[1].Background);

        // A recycled row takes the ground of its new line.
        view.SetLines(Entries("bob: hi all"), [Info(1)]);
        Settle(window);
        Assert.Null(Rows(view).Single().Background);
    }

    [AvaloniaFact]
    public void Dropping_the_oldest_lines_leaves_the_selection_and_the_find_match_on_the_lines_that_stay()
    {
        var (window, view, _) = Open();
        view.SetLines(Numbered(0, 10));
        Settle(window);
        var lines = view.Document.Lines.ToArray();
        view.Selection.Begin(new TextPoint(lines[3].Number, 2));
        view.Selection.Extend(new TextPoint(lines[7].Number, 4));
        view.Find.Search("LINE 6", view.Document);

        view.Document.DropOldest(5);
        Settle(window);

        Assert.Equal(lines[5], view.Document.Lines[0]);
        Assert.Same(lines[6], view.Document.LineNumbered(lines[6].Number));
        Assert.Null(view.Document.LineNumbered(lines[4].Number));
        Assert.Equal("line 5\nline 6\nline", view.Selection.Text(view.Document, _ => null));
        Assert.Equal(new TextPoint(lines[6].Number, 0), view.Find.Current);
        Assert.True(view.Find.Next(view.Document));
        Assert.Equal(new TextPoint(lines[6].Number, 0), view.Find.Current);
    }

    /// <summary>
    /// Without a store given, preferences live in memory and begin afresh for the test. The zone is
    /// set before the window shows, so the expected times do not depend on the machine's own zone.
    /// </summary>
    private static (Window Window, TranscriptView View, RecordingLinks Links) Open(Vimbrel.Platform.IPreferences? preferences = null)
    {
        var links = new RecordingLinks();
        var view = new TranscriptView(preferences ?? new InMemoryPreferences(), links);
        view.Times.Zone = Zone;
        var window = new Window { Width = 400, Height = 300, Content = view };
        window.Show();
        Settle(window);
        return (window, view, links);
    }

    private static TranscriptLineInfo Info(int seconds) => new(Noon.AddSeconds(seconds), false);

    /// <summary>
    /// Ends each line with a line feed, the form SetLines and AppendLines are given here.
    /// </summary>
    private static string Entries(params string[] lines) => string.Concat(lines.Select(l => l + "\n"));

    private static string Numbered(int from, int count) =>
        string.Concat(Enumerable.Range(from, count).Select(i => $"line {i}\n"));

    /// <summary>
    /// Only visible rows that hold a line count. They are sorted by line number, so an index in a
    /// test goes by line and not by place in the visual tree.
    /// </summary>
    private static IEnumerable<TranscriptRow> Rows(TranscriptView view) =>
        view.Items.GetVisualDescendants().OfType<TranscriptRow>()
            .Where(r => r.IsVisible && r.DataContext is TranscriptLine)
            .OrderBy(r => ((TranscriptLine)r.DataContext!).Number);

    // The window point in the middle of the character at offset in the row's line.
    private static Point PointOf(Window window, TranscriptRow row, int offset)
    {
        var block = row.Text;
        // The box is in the text layout's own coordinates, so the block's padding is added. The
        // point lies 2 pixels right of the character's left edge, so a drag that ends there stops
        // before that character.
        var box = block.TextLayout.HitTestTextPosition(offset);
        var inBlock = new Point(box.X + block.Padding.Left + 2, box.Y + block.Padding.Top + (box.Height / 2));
        return block.TranslatePoint(inBlock, window)!.Value;
    }

    private static Point Centre(Control control, Window window) =>
        control.TranslatePoint(new Point(control.Bounds.Width / 2, control.Bounds.Height / 2), window)!.Value;

    private static void Click(Window window, Point point)
    {
        window.MouseDown(point, MouseButton.Left);
        window.MouseUp(point, MouseButton.Left);
        Settle(window);
    }

    /// <summary>
    /// Meant for Enter and Escape: any key other than Escape is sent with the physical Enter key.
    /// </summary>
    private static void PressIn(Window window, Key key, RawInputModifiers modifiers)
    {
        var physical = key == Key.Escape ? PhysicalKey.Escape : PhysicalKey.Enter;
        window.KeyPress(key, modifiers, physical, null);
        window.KeyRelease(key, modifiers, physical, null);
        Settle(window);
    }

    private static void ClickMenuItem(Window window, TranscriptView view, string header)
    {
        var menu = view.ContextMenu!;
        menu.Open(view);
        Settle(window);
        // Single throws when no entry, or more than one, has this header, so a wrong label fails
        // the test here.
        var item = menu.Items.OfType<MenuItem>().Single(i => (string?)i.Header == header);
        // Raises the click on the item itself, so the test does not depend on where the menu is
        // drawn.
        item.RaiseEvent(new RoutedEventArgs(MenuItem.ClickEvent));
        menu.Close();
        Settle(window);
    }

    /// <summary>
    /// A clipboard without text reads as an empty string, and a read that takes over ten seconds
    /// throws instead of hanging the run.
    /// </summary>
    private static async Task<string> ClipboardText(Window window) =>
        await window.Clipboard!.TryGetTextAsync().WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken) ?? "";

    private static void Settle(Window window)
    {
        _ = window;
        Harness.WindowHarness.Settle();
        Harness.WindowHarness.Settle();
    }
}
