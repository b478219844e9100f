using System.Text;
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
        var rng = new Random(window);
        for (int i = 0; i < entries; i++)
        {
            var info = new TranscriptLineInfo(Epoch.AddSeconds(i), MentionsMe: i % 5 == 0);
            string entry = i % 97 == 0
                ? $"<color=#FFFFFF>welcome {i}</color>\n\n"
                : $"<color=#858585>u{i}</color>: {new string('x', rng.Next(0, 90))}\n";
            if (i % 2 == 0)
            {
                transcript.Append(entry, info);
            }
            else
            {
                transcript.BeginEntry(info);
                transcript.Write(entry.AsSpan(0, 5));
                transcript.Write(entry.AsSpan(5));
                transcript.EndEntry();
            }

            all.Add((entry, info));
            Assert.True(transcript.HeldCharacters <= window + 100, $"{transcript.HeldCharacters} held after entry {i}");
        }

        // Exactly the newest entries whose sum fits (the newest always), nothing cut.
        var kept = new List<(string Text, TranscriptLineInfo Info)>();
        long sum = 0;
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
        Assert.Equal(kept.SelectMany(e => Enumerable.Repeat(e.Info, e.Text.Count(c => c == '\n'))), tail.Lines);
        Assert.Equal(transcript.LineCount - transcript.FirstLine, tail.Lines.Count);
    }

    [Fact]
    public void A_read_from_a_position_the_window_has_left_starts_at_the_window_and_says_so()
    {
        var transcript = new Transcript(45);
        transcript.Append("first entry is here\n", default);
        long seen = transcript.Length;
        transcript.Append("second entry is here\n", default);
        Assert.Equal(seen, transcript.ReadTailFrom(seen).Start);

        transcript.Append("third entry comes and pushes\n", default);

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
        string big = new string('b', 25) + "\n";

        transcript.Append("small\n", default);
        transcript.Append(big, default);
        Assert.Equal(big, transcript.ToString());

        transcript.Append("next\n", default);
        Assert.Equal("next\n", transcript.ToString());
    }

    [Fact]
    public void Text_that_never_ends_an_entry_at_a_line_break_stays_until_an_entry_after_it_does()
    {
        var transcript = new Transcript(20);
        var expected = new StringBuilder();
        for (int i = 0; i < 5_000; i++)
        {
            transcript.Append("ab\ncd", default);
            expected.Append("ab\ncd");
        }

        Assert.Equal(expected.ToString(), transcript.ToString());
        transcript.Append("e1\n", default);
        transcript.Append("e2\n", default);
        Assert.Equal("e2\n", transcript.ToString());
    }
}
