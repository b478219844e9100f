using System.Buffers;
using System.Text;

namespace Vimbrel.Session;

/// <summary>
/// One conversation's transcript: its typed entries in the order they came, a bounded window of the
/// newest whole ones, stored so that an append costs the same however long the app runs and a reader
/// takes just what changed since its last look.
/// <para>Entries are numbered from the first ever appended (<see cref="EntryHandle"/>). Beside each
/// entry the store keeps where its text starts in the room's <c>Chat</c> form (<see cref="EntryMarkup"/>),
/// so that form is counted exactly as it always was: <see cref="Length"/> is the position past its last
/// character, <see cref="Start"/> the position of the first character still held, and the window keeps
/// the newest entries whose text fits in <see cref="WindowCharacters"/> (the newest always stays). The
/// text itself is made only when someone reads it.</para>
/// <para>An entry may be replaced by its handle while it is held (a line updated in place); the
/// positions after it move by the difference. <see cref="Revision"/> counts every append and
/// replacement, and <see cref="ReadChanges"/> hands a reader what came and what was replaced since the
/// mark it kept.</para>
/// <para>Entries live as values in fixed-size chunks (<see cref="EntryRows"/>): a chunk the window has
/// left holds the next entries, so a full transcript allocates no new chunks, and each stays below the
/// large-object threshold. What someone said arrives as the bytes of its line (<see cref="SaidLine"/>)
/// and stays those bytes in the text chunks; its <see cref="TranscriptEntry"/> is made when a reader
/// asks for it. An entry appended as a record keeps that record.</para>
/// <para>Not synchronised: the session lock guards it. Thread: whoever holds that lock.</para>
/// </summary>
public sealed class Transcript
{
    /// <summary>
    /// The scrollback kept, counted in characters of the text form: 4,194,304, about 70,000 chat lines
    /// of 60 characters: weeks of an ordinary room, and a read of <c>Chat</c> stays a small string
    /// however long the app runs.
    /// </summary>
    public const int WindowCharacters = 1 << 22;

    /// <summary>Replacements remembered for readers; a reader that fell further behind reads the window afresh.</summary>
    public const int RememberedReplacements = 1024;

    // Entries to a chunk of the store.
    internal const int ChunkSize = EntryRows.ChunkSize;

    private readonly int window;

    private readonly EntryRows rows = new();

    private readonly Queue<(long Revision, long Index)> replacements = new();

    // The revision of the newest replacement no longer remembered: a reader older than it restarts.
    private long forgottenRevision = -1;

    // Where a stored text is decoded to be written into the text form; grown to the longest text.
    private char[] decoded = new char[256];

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

    /// <summary>The position past the last character of the text form. It grows with every append; a replacement moves it by the difference.</summary>
    public long Length { get; private set; }

    /// <summary>The position of the first character still held; 0 until the window first drops an entry.</summary>
    public long Start { get; private set; }

    /// <summary>The characters of the text form held: the length of <see cref="ToString"/>.</summary>
    public long HeldCharacters => Length - Start;

    /// <summary>Entries ever appended; the next entry's number.</summary>
    public long Count => rows.Count;

    /// <summary>The number of the first entry still held.</summary>
    public long First { get; private set; }

    /// <summary>Counts every append and replacement: a reader that saw this revision has seen everything.</summary>
    public long Revision { get; private set; }

    /// <summary>Appends <paramref name="entry"/>; then the oldest entries leave until the window fits. Returns its handle.</summary>
    public EntryHandle Append(TranscriptEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return Add(RowOf(entry, rows.TextEnd), EntryMarkup.Length(entry));
    }

    /// <summary>
    /// Appends what someone said from the bytes its line brought: they are copied into the text
    /// chunks, and no record or string is made for it. Then the oldest entries leave until the
    /// window fits. Returns its handle.
    /// </summary>
    internal EntryHandle Append(scoped in SaidLine line)
    {
        if (line.Utf8.Length > EntryRows.TextChunkSize)
        {
            return Append(line.ToEntry());
        }

        var row = new EntryRow
        {
            Time = line.Time,
            Sender = line.Sender,
            TextAt = rows.KeepText(line.Utf8),
            TextLength = line.Utf8.Length,
            Kind = line.Kind,
            Flags = line.Flags,
        };
        // A plain text is printable ASCII: as many characters as bytes.
        int length = line.Plain
            ? EntryMarkup.SaidLength(line.Kind, line.IsOwn, line.Sender, plainTextLength: line.Utf8.Length)
            : EntryMarkup.SaidLength(line.Kind, line.IsOwn, line.Sender, line.Text);
        return Add(in row, length);
    }

    /// <summary>The entry of <paramref name="handle"/>, or null when the window has dropped it (or it never was).</summary>
    public TranscriptEntry? Find(EntryHandle handle) => IsHeld(handle.Index) ? EntryAt(handle.Index) : null;

    /// <summary>
    /// Puts <paramref name="entry"/> in the place of the entry of <paramref name="handle"/>; false, and
    /// nothing changes, when the window has dropped that entry.
    /// </summary>
    public bool Replace(EntryHandle handle, TranscriptEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        long index = handle.Index;
        if (!IsHeld(index))
        {
            return false;
        }

        ref var row = ref rows[index];
        long delta = EntryMarkup.Length(entry) - (EndOf(index) - rows.MarkupStartOf(index));

        // The text position stays, so positions still grow with the entries; old bytes are left unused.
        row = RowOf(entry, row.TextAt);
        if (delta != 0)
        {
            // Replacements are of recent entries (a line that grows as its news comes in), so few follow.
            for (long later = index + 1; later < Count; later++)
            {
                rows.MarkupStartOf(later) += delta;
            }

            Length += delta;
        }

        Revision++;
        replacements.Enqueue((Revision, index));
        if (replacements.Count > RememberedReplacements)
        {
            forgottenRevision = replacements.Dequeue().Revision;
        }

        return true;
    }

    /// <summary>The entries held, oldest first.</summary>
    public IReadOnlyList<TranscriptEntry> Entries() => EntriesFrom(First);

    /// <summary>
    /// What changed since <paramref name="since"/> (<see cref="TranscriptMark.None"/> for a first
    /// look): the entries appended after it, and the earlier held entries replaced since, each as it is
    /// now. A reader that missed entries the window dropped, or replacements no longer remembered, gets
    /// the whole window instead (<see cref="TranscriptChanges.Restart"/>).
    /// </summary>
    public TranscriptChanges ReadChanges(TranscriptMark since) => TakeChanges(since).Complete();

    /// <summary>
    /// <see cref="ReadChanges"/> in two steps: this one, under the lock that guards the transcript,
    /// only copies what changed; <see cref="PendingChanges.Complete"/>, after the lock, makes the records.
    /// </summary>
    internal PendingChanges TakeChanges(TranscriptMark since)
    {
        var mark = new TranscriptMark(Count, Revision);
        if (since.NextEntry < First || since.NextEntry > Count || since.Revision < forgottenRevision || since.Revision < 0)
        {
            return Take(restart: true, First, [], mark);
        }

        var replaced = new List<ReplacedEntry>();
        if (since.Revision < Revision)
        {
            var seen = new HashSet<long>();
            foreach (var (revision, index) in replacements.Reverse())
            {
                if (revision <= since.Revision)
                {
                    break;
                }

                if (index < since.NextEntry && IsHeld(index) && seen.Add(index))
                {
                    replaced.Add(new ReplacedEntry(new EntryHandle(index), EntryAt(index)));
                }
            }

            replaced.Reverse();
        }

        return Take(restart: false, since.NextEntry, replaced, mark);
    }

    /// <summary>
    /// The text form from character <paramref name="start"/> to the end ("" when nothing is newer); from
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

        // Written straight into the string: the text from the start of the entry that holds start,
        // less what lies before start.
        long first = EntryHolding(start);
        int skip = (int)(start - rows.MarkupStartOf(first));
        return string.Create(checked((int)(Length - start)), (Transcript: this, First: first, Skip: skip), static (target, from) =>
        {
            int written = 0;
            int skip = from.Skip;
            for (long index = from.First; index < from.Transcript.Count; index++)
            {
                from.Transcript.WriteMarkup(index, new SpanWriter(target, ref written, ref skip));
            }
        });
    }

    /// <summary>
    /// The text form from <paramref name="start"/> with the info of each line break in it, and where it
    /// begins: <see cref="Start"/> when the window has moved past <paramref name="start"/>. A
    /// <paramref name="start"/> inside a line gives that line's info too.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="start"/> is negative or past <see cref="Length"/>.</exception>
    public TranscriptTail ReadTailFrom(long start)
    {
        string text = ReadFrom(start);
        start = Math.Max(start, Start);
        var lines = new List<TranscriptLineInfo>();
        if (start < Length)
        {
            long first = EntryHolding(start);

            // One info a line: an entry has one line, a welcome two.
            lines.Capacity = (int)(Count - first);
            for (long index = first; index < Count; index++)
            {
                ref var row = ref rows[index];
                var info = new TranscriptLineInfo(row.Time, (row.Flags & EntryFlags.MentionsMe) != 0);
                long end = EndOf(index);
                int breaks = EntryMarkup.LineBreaks(row.Kind);

                // The entry's line breaks are its last characters: line k ends breaks - 1 - k before its end.
                for (int k = 0; k < breaks; k++)
                {
                    if (end - (breaks - 1 - k) > start)
                    {
                        lines.Add(info);
                    }
                }
            }
        }

        return new TranscriptTail(text, lines) { Start = start };
    }

    /// <summary>The text form of the entries held: the window.</summary>
    public override string ToString() => ReadFrom(Start);

    // The row of an entry appended or replaced as a record: its columns repeat the record's.
    private static EntryRow RowOf(TranscriptEntry entry, long textAt) => new()
    {
        Time = entry.Time,
        Sender = entry.Sender,
        Given = entry,
        TextAt = textAt,
        Kind = entry.Kind,
        Flags = entry.Flags,
    };

    private EntryHandle Add(in EntryRow row, int markupLength)
    {
        long index = Count;
        rows.Add(row, markupStart: Length);
        Length += markupLength;
        Revision++;
        if (Length - Start > window)
        {
            DropOldestEntries();
        }

        return new EntryHandle(index);
    }

    private bool IsHeld(long index) => index >= First && index < Count;

    // The rows from entry from on and their texts, copied into rented arrays.
    private PendingChanges Take(bool restart, long from, IReadOnlyList<ReplacedEntry> replaced, TranscriptMark mark)
    {
        int count = (int)(Count - from);
        var taken = count == 0 ? [] : ArrayPool<EntryRow>.Shared.Rent(count);
        rows.CopyRows(from, taken);
        long textBase = count == 0 ? rows.TextEnd : rows[from].TextAt;
        int textLength = (int)(rows.TextEnd - textBase);
        var texts = textLength == 0 ? [] : ArrayPool<byte>.Shared.Rent(textLength);
        rows.CopyTexts(textBase, texts);
        return new PendingChanges(restart, First, from, replaced, mark, taken, count, texts, textBase);
    }

    // The entry as a reader sees it: the record given, or one made from the stored bytes.
    private TranscriptEntry EntryAt(long index)
    {
        ref var row = ref rows[index];
        return row.Given ?? new TranscriptEntry(row.Time, row.Kind, row.Sender, Encoding.UTF8.GetString(rows.TextOf(row)), row.Flags);
    }

    private void WriteMarkup<TWriter>(long index, TWriter writer)
        where TWriter : IMarkupWriter, allows ref struct
    {
        ref var row = ref rows[index];
        if (row.Given is { } given)
        {
            EntryMarkup.Write(given, writer);
            return;
        }

        var utf8 = rows.TextOf(row);
        if (decoded.Length < utf8.Length)
        {
            decoded = new char[utf8.Length];
        }

        int length = Encoding.UTF8.GetChars(utf8, decoded);
        EntryMarkup.WriteSaid(writer, row.Kind, (row.Flags & EntryFlags.Own) != 0, row.Sender, decoded.AsSpan(0, length));
    }

    // The position past the text form of held entry index.
    private long EndOf(long index) => index + 1 < Count ? rows.MarkupStartOf(index + 1) : Length;

    private TranscriptEntry[] EntriesFrom(long from)
    {
        var held = new TranscriptEntry[Count - from];
        for (long index = from; index < Count; index++)
        {
            held[index - from] = EntryAt(index);
        }

        return held;
    }

    // The held entry whose text holds position start (Start <= start < Length).
    private long EntryHolding(long start)
    {
        long low = First;
        long high = Count - 1;
        while (low < high)
        {
            long middle = low + ((high - low + 1) / 2);
            if (rows.MarkupStartOf(middle) <= start)
            {
                low = middle;
            }
            else
            {
                high = middle - 1;
            }
        }

        return low;
    }

    // Drops whole entries from the front until the window fits, keeping at least the newest one.
    private void DropOldestEntries()
    {
        while (Length - Start > window && Count - First > 1)
        {
            First++;
            Start = rows.MarkupStartOf(First);
        }

        rows.DropBefore(First);
    }

    // Writes into a string being made, leaving out its first skip characters; the counts live in
    // the caller's locals, since every writer passed on is a copy.
    private ref struct SpanWriter(Span<char> target, ref int written, ref int skip) : IMarkupWriter
    {
        private readonly Span<char> target = target;
        private ref int written = ref written;
        private ref int skip = ref skip;

        public readonly void Write(ReadOnlySpan<char> text)
        {
            if (skip > 0)
            {
                int skipped = Math.Min(skip, text.Length);
                skip -= skipped;
                text = text[skipped..];
            }

            text.CopyTo(target[written..]);
            written += text.Length;
        }
    }
}

/// <summary>How far a reader has read a transcript: the next entry it has not seen and the revision it saw. Immutable; any thread.</summary>
public readonly record struct TranscriptMark(long NextEntry, long Revision)
{
    /// <summary>A reader that has seen nothing yet.</summary>
    public static readonly TranscriptMark None = new(-1, -1);
}

/// <summary>An earlier entry as it is after a replacement. Immutable; any thread.</summary>
public readonly record struct ReplacedEntry(EntryHandle Handle, TranscriptEntry Entry);

/// <summary>
/// What changed in a transcript since a reader's mark. <see cref="Restart"/>: the reader shows
/// <see cref="Added"/> alone (the whole window); otherwise it drops what it holds before
/// <see cref="FirstHeld"/>, puts in each of <see cref="Replaced"/> and appends <see cref="Added"/>,
/// numbered from <see cref="FirstIndex"/>. <see cref="Mark"/> is where the reader stands afterwards.
/// Immutable once made; any thread.
/// </summary>
public sealed record TranscriptChanges(
    bool Restart,
    long FirstHeld,
    long FirstIndex,
    IReadOnlyList<TranscriptEntry> Added,
    IReadOnlyList<ReplacedEntry> Replaced,
    TranscriptMark Mark);
