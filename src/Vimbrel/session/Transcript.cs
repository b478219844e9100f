namespace Vimbrel.Session;

/// <summary>
/// The session's transcript: rich text that only grows, stored so that an append costs time in
/// proportion to the entry and a reader can take just what was appended since its last look.
/// <para>The text lives in fixed-size character chunks: an append copies only the entry (a string
/// that is concatenated copies the whole transcript on every append), a chunk is never moved once
/// written, and the position of any character is found by division, so reading a tail costs the
/// tail alone. Each chunk stays below the large-object threshold of the garbage collector.</para>
/// <para>Beside the text, never inside it, each line (each line break) keeps a
/// <see cref="TranscriptLineInfo"/>: its time and whether it mentions the own user. They live in two
/// columns of fixed-size chunks like the text: the position just past each line's break, and the
/// line's time in UTC ticks with the mention flag in the top bit (ticks never reach it). A reader
/// finds the first line of a tail by binary search over the positions, so the text read by
/// <see cref="ToString"/> is exactly the transcript, and times cost 16 bytes a line.</para>
/// <para>Not synchronised: the session lock guards it. Thread: whoever holds that lock.</para>
/// </summary>
public sealed class Transcript
{
    // 32,768 chars are 64 KiB, under the 85,000-byte threshold of the large-object heap; at a
    // million 60-character entries the chunk list holds about 1,800 references.
    internal const int ChunkSize = 1 << 15;

    // 4,096 longs are 32 KiB a column chunk, also under the large-object threshold.
    private const int LineChunkSize = 1 << 12;

    private const long MentionBit = 1L << 62;

    private readonly List<char[]> chunks = [];
    private readonly List<long[]> lineEnds = [];
    private readonly List<long[]> lineStamps = [];

    /// <summary>Characters held. It only grows, so it doubles as the change count.</summary>
    public long Length { get; private set; }

    /// <summary>Line breaks held, so lines with their info.</summary>
    public long LineCount { get; private set; }

    /// <summary>Appends one whole entry; every line of it gets <paramref name="info"/>.</summary>
    public void Append(string entry, TranscriptLineInfo info)
    {
        ArgumentNullException.ThrowIfNull(entry);
        long stamp = info.Time.UtcTicks | (info.MentionsMe ? MentionBit : 0);
        long position = Length;
        var text = entry.AsSpan();
        int from = 0;
        int lineBreak;
        while ((lineBreak = text[from..].IndexOf('\n')) >= 0)
        {
            from += lineBreak + 1;
            AddLine(position + from, stamp);
        }

        AppendText(text);
    }

    /// <summary>The text from character <paramref name="start"/> to the end ("" when nothing is newer).</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="start"/> is negative or past <see cref="Length"/>.</exception>
    /// <exception cref="OverflowException">The text asked for is longer than a string can be.</exception>
    public string ReadFrom(long start)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(start, Length);
        if (start == Length)
        {
            return "";
        }

        return string.Create(checked((int)(Length - start)), (Transcript: this, Start: start), static (target, state) =>
        {
            var chunkList = state.Transcript.chunks;
            int index = (int)(state.Start / ChunkSize);
            int offset = (int)(state.Start % ChunkSize);
            while (!target.IsEmpty)
            {
                int take = Math.Min(target.Length, ChunkSize - offset);
                chunkList[index].AsSpan(offset, take).CopyTo(target);
                target = target[take..];
                index++;
                offset = 0;
            }
        });
    }

    /// <summary>
    /// The text from <paramref name="start"/> with the info of each line break in it. A
    /// <paramref name="start"/> inside a line gives that line's info too.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="start"/> is negative or past <see cref="Length"/>.</exception>
    public TranscriptTail ReadTailFrom(long start)
    {
        string text = ReadFrom(start);
        long first = FirstLineEndingAfter(start);
        var lines = new TranscriptLineInfo[LineCount - first];
        for (long line = first; line < LineCount; line++)
        {
            long stamp = lineStamps[(int)(line / LineChunkSize)][line % LineChunkSize];
            lines[line - first] = new TranscriptLineInfo(new DateTimeOffset(stamp & ~MentionBit, TimeSpan.Zero), (stamp & MentionBit) != 0);
        }

        return new TranscriptTail(text, lines);
    }

    /// <summary>The whole text.</summary>
    public override string ToString() => ReadFrom(0);

    private void AppendText(ReadOnlySpan<char> rest)
    {
        while (!rest.IsEmpty)
        {
            int offset = (int)(Length % ChunkSize);
            if (offset == 0)
            {
                chunks.Add(new char[ChunkSize]);
            }

            int take = Math.Min(rest.Length, ChunkSize - offset);
            rest[..take].CopyTo(chunks[^1].AsSpan(offset));
            rest = rest[take..];
            Length += take;
        }
    }

    private void AddLine(long end, long stamp)
    {
        int offset = (int)(LineCount % LineChunkSize);
        if (offset == 0)
        {
            lineEnds.Add(new long[LineChunkSize]);
            lineStamps.Add(new long[LineChunkSize]);
        }

        lineEnds[^1][offset] = end;
        lineStamps[^1][offset] = stamp;
        LineCount++;
    }

    // The index of the first line whose end (the position past its break) lies after start.
    private long FirstLineEndingAfter(long start)
    {
        long low = 0;
        long high = LineCount;
        while (low < high)
        {
            long middle = low + ((high - low) / 2);
            if (lineEnds[(int)(middle / LineChunkSize)][middle % LineChunkSize] <= start)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }

        return low;
    }
}
