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
    }

    // Entries that end exactly on, straddle, and span several chunk boundaries.
    [Theory]
    [InlineData(1)]
    [InlineData(59)]
    [InlineData(Transcript.ChunkSize - 1)]
    [InlineData(Transcript.ChunkSize)]
    [InlineData(Transcript.ChunkSize + 1)]
    [InlineData((3 * Transcript.ChunkSize) + 7)]
    public void Entries_of_any_size_read_back_exactly(int entryLength)
    {
        var transcript = new Transcript();
        var expected = new System.Text.StringBuilder();
        for (int i = 0; i < 5; i++)
        {
            string entry = new string((char)('a' + i), entryLength - 1) + "\n";
            transcript.Append(entry, default);
            expected.Append(entry);
        }

        Assert.Equal(expected.Length, transcript.Length);
        Assert.Equal(expected.ToString(), transcript.ToString());
    }

    [Fact]
    public void Reading_from_a_length_seen_earlier_gives_exactly_what_came_after()
    {
        var transcript = new Transcript();
        var whole = new System.Text.StringBuilder();
        var rng = new Random(7);
        var seen = new List<long>();
        for (int i = 0; i < 1000; i++)
        {
            seen.Add(transcript.Length);
            string entry = new string((char)('A' + (i % 26)), rng.Next(0, 200)) + "\n";
            transcript.Append(entry, default);
            whole.Append(entry);
        }

        string text = whole.ToString();
        foreach (long start in seen)
        {
            Assert.Equal(text[(int)start..], transcript.ReadFrom(start));
        }

        Assert.Equal("", transcript.ReadFrom(transcript.Length));
    }

    [Fact]
    public void An_empty_entry_changes_nothing()
    {
        var transcript = new Transcript();
        transcript.Append("x\n", default);

        transcript.Append("", default);

        Assert.Equal(2, transcript.Length);
        Assert.Equal("x\n", transcript.ToString());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void Reading_outside_the_text_is_refused(long start)
    {
        var transcript = new Transcript();
        transcript.Append("abc", default);

        Assert.Throws<ArgumentOutOfRangeException>(() => transcript.ReadFrom(start));
    }
}
