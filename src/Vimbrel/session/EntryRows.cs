namespace Vimbrel.Session;

/// <summary>
/// One entry as a transcript stores it: a value in a chunk, not an object of its own. An entry
/// written from a line's bytes (<see cref="SaidLine"/>) keeps its text as those bytes in the
/// transcript's text chunks and has no <see cref="Given"/>; any other entry keeps the record it was
/// given, and its columns repeat that record's, so the text form's line infos never open it.
/// </summary>
internal struct EntryRow
{
    /// <summary>When it was said.</summary>
    public DateTimeOffset Time;

    /// <summary>The sender's nickname: the pool's own string, shared by every line of that sender.</summary>
    public string Sender;

    /// <summary>The entry as it was appended or replaced; null for an entry written from its bytes.</summary>
    public TranscriptEntry? Given;

    /// <summary>Where its text's UTF-8 bytes start in the text chunks; for an entry with a
    /// <see cref="Given"/> record, where the next text would have gone.</summary>
    public long TextAt;

    /// <summary>How many bytes of text it has there (none with a <see cref="Given"/> record).</summary>
    public int TextLength;

    /// <summary>What it is.</summary>
    public EntryKind Kind;

    /// <summary>Its marks.</summary>
    public EntryFlags Flags;
}

/// <summary>
/// The chunks a transcript keeps its entries in: <see cref="EntryRow"/>s, numbered from the first
/// ever added, beside them where each entry's part of the room's text form starts (see
/// <see cref="Transcript.Start"/>), and the UTF-8 texts of entries written from their bytes, one after
/// another. The text form's positions are a column of their own: the window's drop and the searches
/// by position read them alone, and a column of the window's positions stays in the processor's
/// cache where its rows do not. Every kind of chunk stays below the large-object threshold, and a
/// chunk the window has left is used again for the next entries, so a transcript whose window is
/// full allocates nothing per entry. Not synchronised: its transcript's owner (the session lock).
/// </summary>
internal sealed class EntryRows
{
    /// <summary>Rows to a chunk: 1,024 rows of 48 bytes are 48 KiB, their positions 8 KiB.</summary>
    public const int ChunkSize = 1 << 10;

    /// <summary>Bytes to a text chunk, 64 KiB: about a thousand chat lines. No text is split across
    /// two chunks, so this is also the longest text kept as bytes.</summary>
    public const int TextChunkSize = 1 << 16;

    private readonly List<EntryRow[]> rows = [];
    private readonly Stack<EntryRow[]> spareRows = new();
    private readonly List<long[]> starts = [];
    private readonly Stack<long[]> spareStarts = new();
    private long firstRowChunk;

    private readonly List<byte[]> texts = [];
    private readonly Stack<byte[]> spareTexts = new();
    private long firstTextChunk;

    // The position of the next text byte; positions count from the first byte ever kept.
    private long textEnd;

    /// <summary>Rows ever added; the next row's number.</summary>
    public long Count { get; private set; }

    /// <summary>The row numbered <paramref name="index"/>, which must still be held.</summary>
    public ref EntryRow this[long index] => ref rows[(int)((index / ChunkSize) - firstRowChunk)][index % ChunkSize];

    /// <summary>Where the text form of the row numbered <paramref name="index"/>, which must still be held, starts.</summary>
    public ref long MarkupStartOf(long index) => ref starts[(int)((index / ChunkSize) - firstRowChunk)][index % ChunkSize];

    /// <summary>Where the next text would go: the text position of a row without bytes.</summary>
    public long TextEnd => textEnd;

    /// <summary>Adds <paramref name="row"/> as number <see cref="Count"/>, its text form starting at <paramref name="markupStart"/>.</summary>
    public void Add(in EntryRow row, long markupStart)
    {
        int offset = (int)(Count % ChunkSize);
        if (offset == 0)
        {
            rows.Add(spareRows.TryPop(out var chunk) ? chunk : new EntryRow[ChunkSize]);
            starts.Add(spareStarts.TryPop(out var column) ? column : new long[ChunkSize]);
        }

        // Copied once, into its place.
        rows[^1][offset] = row;
        starts[^1][offset] = markupStart;
        Count++;
    }

    /// <summary>
    /// Copies <paramref name="utf8"/> (at most <see cref="TextChunkSize"/> bytes) after the texts kept
    /// so far and returns its position, for <see cref="EntryRow.TextAt"/>.
    /// </summary>
    public long KeepText(ReadOnlySpan<byte> utf8)
    {
        if ((textEnd % TextChunkSize) + utf8.Length > TextChunkSize)
        {
            // The rest of this chunk stays unused rather than split the text.
            textEnd += TextChunkSize - (textEnd % TextChunkSize);
        }

        if (utf8.IsEmpty)
        {
            return textEnd;
        }

        if ((textEnd / TextChunkSize) - firstTextChunk == texts.Count)
        {
            // Every byte of a text chunk is written before it is read: no need to clear a new one.
            texts.Add(spareTexts.TryPop(out var chunk) ? chunk : GC.AllocateUninitializedArray<byte>(TextChunkSize));
        }

        long at = textEnd;
        utf8.CopyTo(texts[^1].AsSpan((int)(at % TextChunkSize)));
        textEnd += utf8.Length;
        return at;
    }

    /// <summary>The text bytes of <paramref name="row"/>, a held row.</summary>
    public ReadOnlySpan<byte> TextOf(in EntryRow row) => row.TextLength == 0
        ? default
        : texts[(int)((row.TextAt / TextChunkSize) - firstTextChunk)].AsSpan((int)(row.TextAt % TextChunkSize), row.TextLength);

    /// <summary>Copies the rows from number <paramref name="from"/> (held) to the last into <paramref name="target"/>.</summary>
    public void CopyRows(long from, Span<EntryRow> target)
    {
        for (long index = from; index < Count;)
        {
            int offset = (int)(index % ChunkSize);
            int length = (int)Math.Min(ChunkSize - offset, Count - index);
            rows[(int)((index / ChunkSize) - firstRowChunk)].AsSpan(offset, length).CopyTo(target);
            target = target[length..];
            index += length;
        }
    }

    /// <summary>
    /// Copies the text bytes from position <paramref name="from"/> (a held row's <see cref="EntryRow.TextAt"/>)
    /// to <see cref="TextEnd"/> into <paramref name="target"/>, position for position: the unused ends
    /// of chunks come along, so each row's text lies at its position less <paramref name="from"/>.
    /// </summary>
    public void CopyTexts(long from, Span<byte> target)
    {
        while (from < textEnd)
        {
            int offset = (int)(from % TextChunkSize);
            int length = (int)Math.Min(TextChunkSize - offset, textEnd - from);
            texts[(int)((from / TextChunkSize) - firstTextChunk)].AsSpan(offset, length).CopyTo(target);
            target = target[length..];
            from += length;
        }
    }

    /// <summary>
    /// Lets go of every row before <paramref name="first"/> (held, at most <see cref="Count"/> - 1) and of
    /// the text chunks only those rows used; their chunks wait for the next entries.
    /// </summary>
    public void DropBefore(long first)
    {
        while ((firstRowChunk + 1) * ChunkSize <= first)
        {
            var chunk = rows[0];

            // The records of entries not written from bytes would otherwise live as long as the chunk.
            Array.Clear(chunk);
            spareRows.Push(chunk);
            rows.RemoveAt(0);
            spareStarts.Push(starts[0]);
            starts.RemoveAt(0);
            firstRowChunk++;
        }

        long neededText = this[first].TextAt;
        while (texts.Count > 0 && (firstTextChunk + 1) * TextChunkSize <= neededText)
        {
            spareTexts.Push(texts[0]);
            texts.RemoveAt(0);
            firstTextChunk++;
        }
    }
}
