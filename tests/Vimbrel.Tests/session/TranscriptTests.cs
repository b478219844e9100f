/*
 * Exercises Transcript as a list of entries and as one running text, whose positions are character
 * offsets. Append returns a handle that Replace and Find take later. A reader calls ReadChanges
 * with the mark of its last read and gets the entries added and replaced since, or a restart with
 * the whole window when the transcript can no longer tell it what it missed. Most entries come
 * from TestEntries.Plain, whose text form is the text and a line break, which keeps the expected
 * offsets easy to count.
 */
using Vimbrel.Session;
using Xunit;

namespace Vimbrel.Tests.Session;

public sealed class TranscriptTests
{
    [Fact]
    public void A_new_transcript_is_empty()
    {
        var transcript = new Transcript();

        Assert.Equal(0, transcript.Length);
        Assert.Equal("", transcript.ToString());
        Assert.Equal("", transcript.ReadFrom(0));
        Assert.Empty(transcript.Entries());
    }

    // Entries whose count ends exactly on, straddles and spans several chunk boundaries.
    [Theory]
    [InlineData(1)]
    [InlineData(Transcript.ChunkSize - 1)]
    [InlineData(Transcript.ChunkSize)]
    [InlineData(Transcript.ChunkSize + 1)]
    [InlineData((3 * Transcript.ChunkSize) + 7)]
    public void Entries_read_back_exactly_as_entries_and_as_text(int count)
    {
        var transcript = new Transcript();
        var expected = new System.Text.StringBuilder();
        var appended = new List<TranscriptEntry>();
        for (int i = 0; i < count; i++)
        {
            // Lengths run from 0 to 49, so entries with empty text, which still write their line
            // break, are covered too.
            var entry = TestEntries.Plain(new string((char)('a' + (i % 26)), i % 50));
            Assert.Equal(i, transcript.Append(entry).Index);
            appended.Add(entry);
            expected.Append(EntryMarkup.Of(entry));
        }

        Assert.Equal(expected.Length, transcript.Length);
        Assert.Equal(expected.ToString(), transcript.ToString());
        Assert.Equal(appended, transcript.Entries());
    }

    [Fact]
    public void Reading_from_any_position_gives_exactly_the_text_after_it()
    {
        var transcript = new Transcript();
        // A fixed seed gives the same lengths on every run, so a failure can be repeated.
        var rng = new Random(7);
        for (int i = 0; i < 300; i++)
        {
            transcript.Append(TestEntries.Plain(new string((char)('A' + (i % 26)), rng.Next(0, 40))));
        }

        string text = transcript.ToString();
        // Steps of 7 start reads inside entries as well as at their edges. They may skip the very
        // end, which is why that position is read on its own afterwards.
        for (int start = 0; start <= text.Length; start += 7)
        {
            Assert.Equal(text[start..], transcript.ReadFrom(start));
        }

        Assert.Equal("", transcript.ReadFrom(transcript.Length));
    }

    /// <summary>
    /// "ab" and its line break are 3 characters, so 0 to 3 are valid starts and 4 is the first one
    /// outside.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void Reading_outside_the_text_is_refused(long start)
    {
        var transcript = new Transcript();
        transcript.Append(TestEntries.Plain("ab"));

        Assert.Throws<ArgumentOutOfRangeException>(() => transcript.ReadFrom(start));
    }

    // A line updated in place: the text after it moves with it, and a reader that saw the old entry
    // gets the new one, while one that saw nothing gets the whole window as it is now.
    [Fact]
    public void A_replaced_entry_changes_in_place_for_the_text_and_for_readers()
    {
        var transcript = new Transcript();
        transcript.Append(TestEntries.Plain("one"));
        var handle = transcript.Append(TestEntries.Plain("two"));
        transcript.Append(TestEntries.Plain("three"));
        // A read from None returns the whole window and a mark, which here stands after three
        // entries and before the replacement.
        var seen = transcript.ReadChanges(TranscriptMark.None).Mark;

        Assert.True(transcript.Replace(handle, TestEntries.Plain("two, and more")));
        transcript.Append(TestEntries.Plain("four"));

        Assert.Equal("one\ntwo, and more\nthree\nfour\n", transcript.ToString());
        Assert.Equal(transcript.ToString().Length, transcript.Length);
        // The reader has seen entries 0 to 2, so the new text of entry 1 comes as a replacement
        // and "four", index 3, as the one addition. A reader starting from None gets the new text
        // in its place among the added entries instead.
        var changes = transcript.ReadChanges(seen);
        Assert.False(changes.Restart);
        Assert.Equal([new ReplacedEntry(handle, TestEntries.Plain("two, and more"))], changes.Replaced);
        Assert.Equal(["four"], changes.Added.Select(e => e.Text));
        Assert.Equal(3, changes.FirstIndex);
        Assert.Equal(["one", "two, and more", "three", "four"], transcript.ReadChanges(TranscriptMark.None).Added.Select(e => e.Text));
        Assert.Empty(transcript.ReadChanges(changes.Mark).Added);
    }

    [Fact]
    public void An_entry_the_window_dropped_is_not_replaced_and_a_reader_too_far_behind_restarts()
    {
        // The text forms take 10, 12 and 11 characters. The last two alone make 23, over the limit
        // of 20, so the second entry goes as well as the first. The reader saw the first and has
        // missed the second for good, hence the restart at the window's first entry.
        var transcript = new Transcript(20);
        var old = transcript.Append(TestEntries.Plain("old entry"));
        var seen = transcript.ReadChanges(TranscriptMark.None).Mark;
        transcript.Append(TestEntries.Plain("newer entry"));
        transcript.Append(TestEntries.Plain("newest one"));

        // A handle whose entry has left the window is no error: Replace returns false and Find
        // gives null.
        Assert.False(transcript.Replace(old, TestEntries.Plain("x")));
        Assert.Null(transcript.Find(old));
        var changes = transcript.ReadChanges(seen);
        Assert.True(changes.Restart);
        Assert.Equal(transcript.First, changes.FirstIndex);
        Assert.Equal(transcript.Entries(), changes.Added);
    }

    [Fact]
    public void A_reader_behind_more_replacements_than_are_remembered_reads_the_window_afresh()
    {
        var transcript = new Transcript();
        var handle = transcript.Append(TestEntries.Plain("counter"));
        var seen = transcript.ReadChanges(TranscriptMark.None).Mark;
        // The bound is inclusive, so there is one replacement more than the transcript remembers.
        // The last one writes the number RememberedReplacements itself, the text expected below.
        for (int i = 0; i <= Transcript.RememberedReplacements; i++)
        {
            transcript.Replace(handle, TestEntries.Plain("counter " + i));
        }

        var changes = transcript.ReadChanges(seen);
        // No entry was dropped here: the forgotten replacement alone forces the restart, which
        // delivers the entry once, with its latest text.
        Assert.True(changes.Restart);
        Assert.Equal(["counter " + Transcript.RememberedReplacements], changes.Added.Select(e => e.Text));
    }
}
