/*
 * Appends entries to a transcript and compares what it still holds with an expectation worked out
 * separately. The flood test keeps its own list of everything appended and derives the surviving
 * suffix from it, while the two smaller tests use fixed texts whose lengths decide what is
 * dropped. Positions count characters from the first one ever appended, so they stay valid as
 * names for places in the stream after old text is dropped.
 */
using Vimbrel.Session;
using Xunit;

namespace Vimbrel.Tests.Session;

/// <summary>The transcript keeps a bounded window of its newest whole entries, with their line infos.</summary>
public sealed class TranscriptWindowTests
{
    private static readonly DateTimeOffset Epoch = new(2026, 12, 23, 0, 0, 0, TimeSpan.Zero);

    // Entries of varied sizes, two-line welcomes among them, written whole and in pieces, into
    // windows that fall on, inside and across chunk and line-chunk boundaries.
    [Theory]
    [InlineData(100, 3_000)]
    [InlineData(4_000, 20_000)]
    [InlineData(Transcript.ChunkSize + 5, 30_000)]
    [InlineData(3 * Transcript.ChunkSize, 60_000)]
    public void A_flood_keeps_only_the_newest_whole_entries_that_fit_and_their_infos(int window, int entries)
    {
        var transcript = new Transcript(window);
        var all = new List<(string Text, TranscriptLineInfo Info)>();
        var entriesKept = new List<TranscriptEntry>();
        // Seeding with the window size repeats the same entry lengths on each run of a case, so a
        // failure can be reproduced.
        var rng = new Random(window);
        for (int i = 0; i < entries; i++)
        {
            var info = new TranscriptLineInfo(Epoch.AddSeconds(i), MentionsMe: i % 5 == 0);
            var typed = i % 97 == 0
                ? TestEntries.Welcome($"welcome {i}", info.Time, info.MentionsMe)
                : new TranscriptEntry(info.Time, EntryKind.Message, $"u{i}", new string('x', rng.Next(0, 90)), info.MentionsMe ? EntryFlags.MentionsMe : EntryFlags.None);
            transcript.Append(typed);
            string entry = EntryMarkup.Of(typed);
            entriesKept.Add(typed);
            all.Add((entry, info));
            // Checked after each append, because a transcript that trimmed only when read would
            // pass the final comparisons.
            Assert.True(transcript.HeldCharacters <= window + 100, $"{transcript.HeldCharacters} held after entry {i}");
        }

        // Exactly the newest entries whose sum fits (the newest always), nothing cut.
        var kept = new List<(string Text, TranscriptLineInfo Info)>();
        long sum = 0;
        // Walks back from the newest entry and stops at the first that does not fit, so a smaller,
        // older entry beyond it is not picked up and the kept run has no gaps.
        for (int i = all.Count - 1; i >= 0 && (kept.Count == 0 || sum + all[i].Text.Length <= window); i--)
        {
            sum += all[i].Text.Length;
            kept.Insert(0, all[i]);
        }

        string expected = string.Concat(kept.Select(e => e.Text));
        Assert.Equal(expected, transcript.ToString());
        Assert.Equal(all.Sum(e => (long)e.Text.Length), transcript.Length);
        Assert.Equal(transcript.Length - expected.Length, transcript.Start);

        var tail = transcript.ReadTailFrom(0);
        Assert.Equal(transcript.Start, tail.Start);
        Assert.Equal(expected, tail.Text);
        // Infos go by line, not by entry: a welcome with two newlines must yield its info twice.
        Assert.Equal(kept.SelectMany(e => Enumerable.Repeat(e.Info, e.Text.Count(c => c == '\n'))), tail.Lines);
        Assert.Equal(entriesKept[^kept.Count..], transcript.Entries());
    }

    [Fact]
    public void A_read_from_a_position_the_window_has_left_starts_at_the_window_and_says_so()
    {
        // With their newlines the entries take 20, 21 and 29 characters. The first two fit in 45
        // (41), but 21 + 29 = 50 does not, so the third leaves alone and Start moves from 0 to 41,
        // past the 20 held in seen.
        var transcript = new Transcript(45);
        transcript.Append(TestEntries.Plain("first entry is here"));
        long seen = transcript.Length;
        transcript.Append(TestEntries.Plain("second entry is here"));
        Assert.Equal(seen, transcript.ReadTailFrom(seen).Start);

        transcript.Append(TestEntries.Plain("third entry comes and pushes"));

        var tail = transcript.ReadTailFrom(seen);
        Assert.Equal("third entry comes and pushes\n", tail.Text);
        Assert.Equal(transcript.Start, tail.Start);
        Assert.True(tail.Start > seen);
        Assert.Equal("third entry comes and pushes\n", transcript.ReadFrom(0));
        Assert.Single(tail.Lines);
    }

    [Fact]
    public void An_entry_larger_than_the_window_stays_until_the_next_one()
    {
        var transcript = new Transcript(10);
        string big = new string('b', 25);

        transcript.Append(TestEntries.Plain("small"));
        transcript.Append(TestEntries.Plain(big));
        Assert.Equal(big + "\n", transcript.ToString());

        // The 26 characters of the big entry exceed the window by themselves, so they go as soon
        // as a newer entry can take their place.
        transcript.Append(TestEntries.Plain("next"));
        Assert.Equal("next\n", transcript.ToString());
    }
}
