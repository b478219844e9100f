using System.Buffers;
using Avalonia.Collections;

namespace Vimbrel.Desktop.Transcript;

/// <summary>
/// Finds the nearest line that holds a query, going up or down the lines. A long stretch is looked
/// through in blocks, nearest block first, and the lines of a block on all cores at once: reading a
/// million lines is bound by memory, not by the comparison, and the cores share that work well.
/// The lines are only read, by the caller's thread and the workers it waits for. Called on the UI thread.
/// </summary>
internal static class LineScan
{
    // Below this many lines a plain loop is quicker than handing out work.
    private const int ParallelFrom = 32_768;

    // Lines per block: the nearest match of a long transcript is found without reading far past it.
    private const int BlockLines = 262_144;

    /// <summary>
    /// The index nearest to <paramref name="from"/>, from it to <paramref name="to"/> (both included,
    /// in either direction), whose line's text holds <paramref name="query"/>; -1 when none does.
    /// </summary>
    public static int Nearest(AvaloniaList<TranscriptLine> lines, int from, int to, SearchValues<string> query)
    {
        ArgumentNullException.ThrowIfNull(lines);
        ArgumentNullException.ThrowIfNull(query);
        int step = to >= from ? 1 : -1;
        int count = Math.Abs(to - from) + 1;
        for (int done = 0; done < count; done += BlockLines)
        {
            int blockStart = from + (step * done);
            int blockCount = Math.Min(BlockLines, count - done);
            int found = blockCount < ParallelFrom
                ? Sequential(lines, blockStart, blockCount, step, query)
                : Parallel(lines, blockStart, blockCount, step, query);
            if (found >= 0)
            {
                return found;
            }
        }

        return -1;
    }

    private static int Sequential(AvaloniaList<TranscriptLine> lines, int start, int count, int step, SearchValues<string> query)
    {
        for (int i = 0, index = start; i < count; i++, index += step)
        {
            if (lines[index].Text.AsSpan().ContainsAny(query))
            {
                return index;
            }
        }

        return -1;
    }

    // Each part finds its nearest hit; the nearest part with one wins.
    private static int Parallel(AvaloniaList<TranscriptLine> lines, int start, int count, int step, SearchValues<string> query)
    {
        int parts = Math.Max(1, Math.Min(Environment.ProcessorCount, count / (ParallelFrom / 4)));
        int perPart = (count + parts - 1) / parts;
        var hits = new int[parts];
        System.Threading.Tasks.Parallel.For(0, parts, part =>
        {
            int partStart = start + (step * part * perPart);
            int partCount = Math.Min(perPart, count - (part * perPart));
            hits[part] = partCount > 0 ? Sequential(lines, partStart, partCount, step, query) : -1;
        });

        foreach (var hit in hits)
        {
            if (hit >= 0)
            {
                return hit;
            }
        }

        return -1;
    }
}
