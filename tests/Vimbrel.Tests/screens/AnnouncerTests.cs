/*
 * Pins which transcript entries are read aloud and how a flood of them is thinned out. The two
 * theories ask Announcer.Reads for a yes or no from the mode, the entry and, in the second,
 * whether the line is private or in the background. The facts use an instance: Offer returns an
 * utterance to speak now or null, and Summary later sums up the lines that were held. The caller
 * passes the time to both, so the tests move through windows without waiting.
 */
using Vimbrel.Screens;
using Vimbrel.Session;
using Xunit;

namespace Vimbrel.Tests.Screens;

public sealed class AnnouncerTests
{
    /// <summary>
    /// A fixed instant to count from; the tests depend only on the distance of other times from it.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 1, 2, 3, 4, 5, TimeSpan.Zero);

    /// <summary>
    /// Off silences even a mention, the middle mode lets a message through only when it mentions
    /// the user, and Everything still skips the user's own lines and Plain ones.
    /// </summary>
    [Theory]
    [InlineData(ReadAloudMode.Off, EntryKind.Status, EntryFlags.None, false)]
    [InlineData(ReadAloudMode.Off, EntryKind.Message, EntryFlags.MentionsMe, false)]
    [InlineData(ReadAloudMode.MentionsAndNotices, EntryKind.Message, EntryFlags.None, false)]
    [InlineData(ReadAloudMode.MentionsAndNotices, EntryKind.Joined, EntryFlags.None, false)]
    [InlineData(ReadAloudMode.MentionsAndNotices, EntryKind.Message, EntryFlags.MentionsMe, true)]
    [InlineData(ReadAloudMode.MentionsAndNotices, EntryKind.Action, EntryFlags.MentionsMe, true)]
    [InlineData(ReadAloudMode.MentionsAndNotices, EntryKind.Status, EntryFlags.None, true)] // the connection's state, a line not delivered
    [InlineData(ReadAloudMode.MentionsAndNotices, EntryKind.Notice, EntryFlags.None, true)]
    [InlineData(ReadAloudMode.Everything, EntryKind.Message, EntryFlags.None, true)]
    [InlineData(ReadAloudMode.Everything, EntryKind.Joined, EntryFlags.None, true)]
    [InlineData(ReadAloudMode.Everything, EntryKind.Message, EntryFlags.Own, false)] // the user typed it
    [InlineData(ReadAloudMode.Everything, EntryKind.Plain, EntryFlags.None, false)]
    public void What_is_read_follows_the_setting(ReadAloudMode mode, EntryKind kind, EntryFlags flags, bool read) =>
        Assert.Equal(read, Announcer.Reads(mode, Entry(kind, flags)));

    // A line of a private conversation is for the user; of a conversation not in front, only what
    // is for the user is read, whatever the setting above "off".
    [Theory]
    [InlineData(ReadAloudMode.MentionsAndNotices, EntryKind.Message, EntryFlags.None, true, false, true)]
    [InlineData(ReadAloudMode.MentionsAndNotices, EntryKind.Message, EntryFlags.None, true, true, true)]
    [InlineData(ReadAloudMode.Off, EntryKind.Message, EntryFlags.None, true, true, false)]
    [InlineData(ReadAloudMode.MentionsAndNotices, EntryKind.Joined, EntryFlags.None, true, true, false)]
    [InlineData(ReadAloudMode.Everything, EntryKind.Message, EntryFlags.None, false, true, false)] // the room's talk, not in front
    [InlineData(ReadAloudMode.Everything, EntryKind.Message, EntryFlags.MentionsMe, false, true, true)]
    [InlineData(ReadAloudMode.MentionsAndNotices, EntryKind.Notice, EntryFlags.None, false, true, false)] // the server's notices, not in front
    [InlineData(ReadAloudMode.Everything, EntryKind.Message, EntryFlags.Own, true, true, false)]
    public void Private_lines_and_conversations_not_in_front(ReadAloudMode mode, EntryKind kind, EntryFlags flags, bool privateLine, bool background, bool read) =>
        Assert.Equal(read, Announcer.Reads(mode, Entry(kind, flags), privateLine, background));

    [Fact]
    public void A_flood_is_read_three_lines_at_a_time_then_summed_up_once_the_window_has_room()
    {
        var announcer = new Announcer { Mode = ReadAloudMode.Everything };
        var said = Enumerable.Range(1, 12).Select(i => announcer.Offer(Entry(EntryKind.Message, i == 7 ? EntryFlags.MentionsMe : EntryFlags.None), $"bob: {i}", Start)).ToList();

        Assert.Equal(["bob: 1", "bob: 2", "bob: 3"], said.OfType<Utterance>().Select(u => u.Text));
        Assert.Equal(Start + Announcer.Window, announcer.SummaryDue);
        // One millisecond early gives null and must not use up the held lines, since the next call
        // still reports all of them.
        Assert.Null(announcer.Summary(Start + Announcer.Window - TimeSpan.FromMilliseconds(1)));

        var summary = announcer.Summary(Start + Announcer.Window);
        Assert.Equal(new Utterance("9 new messages, 1 for you", Important: true), summary);
        Assert.Null(announcer.SummaryDue);

        // The summary counts as spoken: two more fit the window it opened, the third waits.
        var later = Start + Announcer.Window;
        Assert.NotNull(announcer.Offer(Entry(EntryKind.Message), "bob: 13", later));
        Assert.NotNull(announcer.Offer(Entry(EntryKind.Message), "bob: 14", later));
        Assert.Null(announcer.Offer(Entry(EntryKind.Message), "bob: 15", later));
        Assert.Equal(new Utterance("1 new message", Important: false), announcer.Summary(later + Announcer.Window));
    }

    [Fact]
    public void Lines_spaced_out_are_each_read()
    {
        var announcer = new Announcer { Mode = ReadAloudMode.Everything };
        // With three lines to a window this holds only while the window is no longer than 3 s: the
        // line at 3 s needs the place taken by the one at 0 s.
        for (int i = 0; i < 10; i++)
        {
            Assert.NotNull(announcer.Offer(Entry(EntryKind.Message), "x", Start + TimeSpan.FromSeconds(i)));
        }
    }

    [Fact]
    public void Turning_it_off_drops_what_was_held()
    {
        var announcer = new Announcer { Mode = ReadAloudMode.Everything };
        for (int i = 0; i < 5; i++)
        {
            announcer.Offer(Entry(EntryKind.Message), "x", Start);
        }

        // Three of the five lines were spoken and two held. Changing the mode has to clear those
        // two, or the summary at the end of the window would still announce them.
        announcer.Mode = ReadAloudMode.Off;
        Assert.Null(announcer.Summary(Start + Announcer.Window));
    }

    /// <summary>
    /// Builds an entry from bob, or with no sender for the Status and Welcome kinds. The entry's
    /// text is always "text"; what is spoken comes from the separate string given to Offer.
    /// </summary>
    private static TranscriptEntry Entry(EntryKind kind, EntryFlags flags = EntryFlags.None) =>
        new(Start, kind, kind is EntryKind.Status or EntryKind.Welcome ? "" : "bob", "text", flags);
}
