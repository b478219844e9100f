namespace Vimbrel.Session;

/// <summary>
/// The session's transcript: rich text that grows at its end and keeps a bounded window of the newest
/// whole entries, stored so that an append costs time in proportion to the entry and a reader can take
/// just what was appended since its last look.
/// <para>Positions are counted from the first character ever appended: <see cref="Length"/> only grows
/// (so it doubles as the change count) and <see cref="Start"/> follows it once the window is full. When
/// the characters held pass <see cref="WindowCharacters"/>, the oldest whole entries (each ending at a
/// line break) are dropped with their line infos until they fit; the newest entry always stays.</para>
/// <para>The text lives in fixed-size character chunks: an append copies only the entry, a chunk is
/// never moved once written, the position of any character is found by division, and a chunk that
/// the window has left is used again for new text, so a full transcript allocates nothing more and
/// its chunks stay where the collector put them. Each chunk stays below the large-object threshold.</para>
/// <para>Beside the text, never inside it, each line (each line break) keeps a
/// <see cref="TranscriptLineInfo"/>: its time and whether it mentions the own user. They live in two
/// columns of fixed-size chunks like the text: the position just past each line's break, and the
/// line's time in UTC ticks with the mention flag and the end-of-entry flag in the top bits (ticks
/// never reach them). A reader finds the first line of a tail by binary search over the positions,
/// so the text read by <see cref="ToString"/> is exactly the window, and times cost 16 bytes a line.</para>
/// <para>An entry is either appended whole (<see cref="Append(string, TranscriptLineInfo)"/>) or written
/// in pieces straight into the chunks between <see cref="BeginEntry"/> and <see cref="EndEntry"/>, so the
/// session builds no string per entry.</para>
/// <para>Not synchronised: the session lock guards it. Thread: whoever holds that lock.</para>
/// </summary>
public sealed class Transcript : IMarkupWriter
{
    /// <summary>
    /// The scrollback kept: 4,194,304 characters, 8 MiB of text and about 70,000 chat lines of 60
    /// characters (with line infos and the view's lines some 40 MB in all): weeks of an ordinary
    /// room, and a read of <c>Chat</c> stays a small string however long the app runs.
    /// </summary>
    public const int WindowCharacters = 1 << 22;

    // 32,768 chars are 64 KiB, under the 85,000-byte threshold of the large-object heap; a full
    // window holds 128 of them.
    internal const int ChunkSize = 1 << 15;

    // 4,096 longs are 32 KiB a column chunk, also under the large-object threshold.
    private const int LineChunkSize = 1 << 12;

    private const long MentionBit = 1L << 62;

    // Set on the line whose break ends an entry: the window drops whole entries, up to such a line.
    private const long EntryEndBit = long.MinValue;

    private const long FlagBits = MentionBit | EntryEndBit;

    private readonly int window;

    // chunks[i] holds the characters from (firstChunk + i) * ChunkSize on.
    private readonly List<char[]> chunks = [];
    private readonly List<long[]> lineEnds = [];
    private readonly List<long[]> lineStamps = [];

    // Chunks the window has left, kept to hold the next text.
    private readonly Stack<char[]> spareChunks = new();
    private readonly Stack<long[]> spareLineChunks = new();

    private long firstChunk;
    private long firstLineChunk;

    // The chunk being filled (the last of chunks) and how much of it is written, so an append
    // that fits, nearly every one, is one copy.
    private char[]? current;
    private int currentOffset;

    // The position past the newest line break, so an entry's end is told without a lookup.
    private long lastLineEnd = -1;

    // Lines before this one (and from FirstLine on) are known to end no entry: the next drop starts
    // its search here, so text that never ends an entry at a line break is not searched again.
    private long searchedLines;

    // The stamp for the lines of the entry being written, and where that entry began.
    private long entryStamp;
    private long entryStart = -1;

    /// <summary>An empty transcript that keeps <see cref="WindowCharacters"/>. Thread: any.</summary>
    public Transcript()
        : this(WindowCharacters)
    {
    }

    /// <summary>An empty transcript that keeps the newest entries up to <paramref name="windowCharacters"/>. Thread: any.</summary>
    internal Transcript(int windowCharacters)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(windowCharacters);
        window = windowCharacters;
    }

    /// <summary>The position past the last character ever appended. It only grows, so it doubles as the change count.</summary>
    public long Length { get; private set; }

    /// <summary>The position of the first character still held; 0 until the window first drops an entry.</summary>
    public long Start { get; private set; }

    /// <summary>The characters held: the length of <see cref="ToString"/>.</summary>
    public long HeldCharacters => Length - Start;

    /// <summary>Line breaks ever appended; the lines held are those from <see cref="FirstLine"/> on.</summary>
    public long LineCount { get; private set; }

    /// <summary>The index of the first line still held.</summary>
    public long FirstLine { get; private set; }

    /// <summary>Appends one whole entry; every line of it gets <paramref name="info"/>.</summary>
    public void Append(string entry, TranscriptLineInfo info)
    {
        ArgumentNullException.ThrowIfNull(entry);
        BeginEntry(info);
        Write(entry);
        EndEntry();
    }

    /// <summary>Starts an entry written in pieces; each of its lines gets <paramref name="info"/>.</summary>
    /// <exception cref="InvalidOperationException">An entry is already being written.</exception>
    public void BeginEntry(TranscriptLineInfo info)
    {
        if (entryStart >= 0)
        {
            throw new InvalidOperationException("An entry is already being written.");
        }

        entryStamp = info.Time.UtcTicks | (info.MentionsMe ? MentionBit : 0);
        entryStart = Length;
    }

    /// <summary>Adds the session's own text (markup included) to the entry being written.</summary>
    public void Write(ReadOnlySpan<char> text)
    {
        int from = 0;
        int lineBreak;
        while ((lineBreak = text[from..].IndexOf('\n')) >= 0)
        {
            from += lineBreak + 1;
            AddLine(Length + from, entryStamp);
        }

        AppendText(text);
    }

    /// <summary>
    /// Adds text from outside to the entry being written, made safe by <see cref="TranscriptMarkup.WriteOutside"/>;
    /// <paramref name="endsLine"/> says that nothing of the session's follows it on its line.
    /// </summary>
    public void WriteOutside(ReadOnlySpan<char> text, bool endsLine = false) => TranscriptMarkup.WriteOutside(text, this, endsLine);

    // What the markup rule hands on holds no line break (it turned each into its placeholder), so
    // it needs no search for lines.
    void IMarkupWriter.Write(ReadOnlySpan<char> text) => AppendText(text);

    /// <summary>Ends the entry being written; then the oldest entries leave until the window fits.</summary>
    /// <exception cref="InvalidOperationException">No entry is being written.</exception>
    public void EndEntry()
    {
        if (entryStart < 0)
        {
            throw new InvalidOperationException("No entry is being written.");
        }

        if (Length > entryStart && lastLineEnd == Length && LineCount > FirstLine)
        {
            SetEntryEnd(LineCount - 1);
        }

        entryStart = -1;
        if (Length - Start > window)
        {
            DropOldestEntries();
        }
    }

    /// <summary>
    /// The text from character <paramref name="start"/> to the end ("" when nothing is newer); from
    /// <see cref="Start"/> when the window has moved past <paramref name="start"/>.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="start"/> is negative or past <see cref="Length"/>.</exception>
    /// <exception cref="OverflowException">The text asked for is longer than a string can be.</exception>
    public string ReadFrom(long start)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(start, Length);
        start = Math.Max(start, Start);
        if (start == Length)
        {
            return "";
        }

        return string.Create(checked((int)(Length - start)), (Transcript: this, Start: start), static (target, state) =>
        {
            var transcript = state.Transcript;
            int index = (int)((state.Start / ChunkSize) - transcript.firstChunk);
            int offset = (int)(state.Start % ChunkSize);
            while (!target.IsEmpty)
            {
                int take = Math.Min(target.Length, ChunkSize - offset);
                transcript.chunks[index].AsSpan(offset, take).CopyTo(target);
                target = target[take..];
                index++;
                offset = 0;
            }
        });
    }

    /// <summary>
    /// The text from <paramref name="start"/> with the info of each line break in it, and where it
    /// begins: <see cref="Start"/> when the window has moved past <paramref name="start"/>. A
    /// <paramref name="start"/> inside a line gives that line's info too.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="start"/> is negative or past <see cref="Length"/>.</exception>
    public TranscriptTail ReadTailFrom(long start)
    {
        string text = ReadFrom(start);
        start = Math.Max(start, Start);
        long first = FirstLineEndingAfter(start);
        var lines = new TranscriptLineInfo[LineCount - first];
        for (long line = first; line < LineCount; line++)
        {
            long stamp = LineStamp(line);
            lines[line - first] = new TranscriptLineInfo(new DateTimeOffset(stamp & ~FlagBits, TimeSpan.Zero), (stamp & MentionBit) != 0);
        }

        return new TranscriptTail(text, lines) { Start = start };
    }

    /// <summary>The text held: the window.</summary>
    public override string ToString() => ReadFrom(Start);

    private void AppendText(ReadOnlySpan<char> rest)
    {
        if (current is not null && rest.Length <= ChunkSize - currentOffset)
        {
            rest.CopyTo(current.AsSpan(currentOffset));
            currentOffset += rest.Length;
            Length += rest.Length;
            return;
        }

        while (!rest.IsEmpty)
        {
            if (current is null || currentOffset == ChunkSize)
            {
                current = spareChunks.TryPop(out var spare) ? spare : new char[ChunkSize];
                chunks.Add(current);
                currentOffset = 0;
            }

            int take = Math.Min(rest.Length, ChunkSize - currentOffset);
            rest[..take].CopyTo(current.AsSpan(currentOffset));
            rest = rest[take..];
            currentOffset += take;
            Length += take;
        }
    }

    private void AddLine(long end, long stamp)
    {
        int offset = (int)(LineCount % LineChunkSize);
        if (offset == 0)
        {
            lineEnds.Add(spareLineChunks.TryPop(out var ends) ? ends : new long[LineChunkSize]);
            lineStamps.Add(spareLineChunks.TryPop(out var stamps) ? stamps : new long[LineChunkSize]);
        }

        lineEnds[^1][offset] = end;
        lineStamps[^1][offset] = stamp;
        lastLineEnd = end;
        LineCount++;
    }

    // Drops whole entries from the front until the window fits, keeping at least the newest one.
    private void DropOldestEntries()
    {
        long line = Math.Max(FirstLine, searchedLines);
        long start = Start;
        long firstKept = FirstLine;
        while (Length - start > window && line < LineCount)
        {
            long end = LineEnd(line);
            if (end >= Length)
            {
                break;
            }

            if ((LineStamp(line) & EntryEndBit) != 0)
            {
                start = end;
                firstKept = line + 1;
            }

            line++;
        }

        searchedLines = line;
        Start = start;
        FirstLine = firstKept;
        while ((firstChunk + 1) * ChunkSize <= Start && chunks.Count > 1)
        {
            spareChunks.Push(chunks[0]);
            chunks.RemoveAt(0);
            firstChunk++;
        }

        while ((firstLineChunk + 1) * LineChunkSize <= FirstLine)
        {
            spareLineChunks.Push(lineEnds[0]);
            spareLineChunks.Push(lineStamps[0]);
            lineEnds.RemoveAt(0);
            lineStamps.RemoveAt(0);
            firstLineChunk++;
        }
    }

    private long LineEnd(long line) => lineEnds[(int)((line / LineChunkSize) - firstLineChunk)][line % LineChunkSize];

    private long LineStamp(long line) => lineStamps[(int)((line / LineChunkSize) - firstLineChunk)][line % LineChunkSize];

    private void SetEntryEnd(long line) => lineStamps[(int)((line / LineChunkSize) - firstLineChunk)][line % LineChunkSize] |= EntryEndBit;

    // The index of the first held line whose end (the position past its break) lies after start.
    private long FirstLineEndingAfter(long start)
    {
        long low = FirstLine;
        long high = LineCount;
        while (low < high)
        {
            long middle = low + ((high - low) / 2);
            if (LineEnd(middle) <= start)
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
