/*
 * Runs TranscriptFind over documents filled from a Transcript, and checks which line is current
 * after Search, Next and Previous. Search lands on the newest match, Next steps to older ones and
 * Previous to newer ones, and both wrap at the ends. Matches are compared by line number, which
 * stays with a line when older ones are dropped, while an index into Lines shifts.
 */
using Vimbrel.Desktop.Transcript;
using Vimbrel.Session;
using Xunit;

namespace Vimbrel.Desktop.Tests.Transcript;

// Find over documents long enough that the lines are looked through in parallel blocks.
public sealed class TranscriptFindTests
{
    // Where the needles stand, and the order find visits them from the newest: back, then wrapping.
    [Theory]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 299_999 })]
    [InlineData(new[] { 5, 40_000, 262_143, 262_144, 299_998 })]
    [InlineData(new[] { 1, 100_000, 100_001, 200_000 })]
    public void Next_visits_every_matching_line_back_in_time_and_previous_comes_the_other_way(int[] needles)
    {
        var document = new TranscriptDocument();
        var transcript = new Vimbrel.Session.Transcript();
        for (var i = 0; i < 300_000; i++)
        {
            transcript.Append(new TranscriptEntry(default, EntryKind.Plain, "", needles.Contains(i) ? $"line {i} has a NeEdLe" : $"line {i}"));
        }

        document.Apply(transcript.ReadChanges(TranscriptMark.None));
        var find = new TranscriptFind();

        Assert.True(find.Search("needle", document));
        var visited = new List<long> { find.Current!.Value.Line };
        // One step more than there are needles, so the last Next wraps to the newest match; with a
        // single needle it lands on the same line again.
        for (var i = 1; i < needles.Length + 1; i++)
        {
            Assert.True(find.Next(document));
            visited.Add(find.Current!.Value.Line);
        }

        long[] back = [.. needles.Reverse().Select(n => document.Lines[n].Number)];
        Assert.Equal([.. back, back[0]], visited);

        var forth = new List<long>();
        // The wrap above left find on the newest needle, so the first Previous wraps to the oldest
        // and the rest go forward in ascending order.
        for (var i = 0; i < needles.Length; i++)
        {
            Assert.True(find.Previous(document));
            forth.Add(find.Current!.Value.Line);
        }

        Assert.Equal([.. needles.Select(n => document.Lines[n].Number)], forth);
        Assert.False(find.Search("absent", document));
        Assert.Null(find.Current);
    }

    [Fact]
    public void Lines_dropped_past_the_window_leave_the_others_their_numbers_so_find_goes_on()
    {
        var document = new TranscriptDocument();
        var transcript = new Vimbrel.Session.Transcript(200);
        var mark = TranscriptMark.None;
        for (var i = 0; i < 100; i++)
        {
            transcript.Append(new TranscriptEntry(default, EntryKind.Plain, "", $"line {i} needle"));
            var changes = transcript.ReadChanges(mark);
            document.Apply(changes);
            mark = changes.Mark;
        }

        Assert.InRange(document.Lines.Count, 2, 20);
        Assert.Equal(99, document.Lines[^1].Number);
        // Numbers run on without gaps from FirstNumber, so a line's number less FirstNumber is its
        // index.
        Assert.All(document.Lines.Select((line, index) => (line, index)), x => Assert.Equal(document.FirstNumber + x.index, x.line.Number));
        Assert.Same(document.Lines[1], document.LineNumbered(document.FirstNumber + 1));
        Assert.Null(document.LineNumbered(document.FirstNumber - 1));

        var find = new TranscriptFind();
        Assert.True(find.Search("NEEDLE", document));
        Assert.Equal(99, find.Current!.Value.Line);
        Assert.True(find.Next(document));
        Assert.Equal(98, find.Current!.Value.Line);
    }
}
