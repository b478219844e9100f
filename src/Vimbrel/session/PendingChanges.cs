using System.Buffers;
using System.Text;

namespace Vimbrel.Session;

/// <summary>
/// What changed in a transcript, taken under the session lock as copies of its rows and of their
/// texts' bytes, and made into the reader's records (<see cref="Complete"/>) once the lock is let
/// go: a frame that reads the thousands of entries a flood brought holds the lock only for two
/// copies, so the reading thread, which appends under the same lock, is not kept waiting while each
/// entry's text is decoded and its record made. Used once, by the thread that took it.
/// </summary>
internal sealed class PendingChanges
{
    private readonly bool restart;
    private readonly long firstHeld;
    private readonly long firstIndex;
    private readonly IReadOnlyList<ReplacedEntry> replaced;
    private readonly TranscriptMark mark;

    // Rented; the rows' text positions count from textBase, the position of texts[0].
    private EntryRow[]? rows;
    private readonly int count;
    private byte[]? texts;
    private readonly long textBase;

    /// <summary>The changes: <paramref name="rows"/> (rented unless empty, <paramref name="count"/> used) are
    /// the new entries, their texts in <paramref name="texts"/> (rented unless empty) from position
    /// <paramref name="textBase"/>.</summary>
    public PendingChanges(bool restart, long firstHeld, long firstIndex, IReadOnlyList<ReplacedEntry> replaced, TranscriptMark mark, EntryRow[] rows, int count, byte[] texts, long textBase)
    {
        this.restart = restart;
        this.firstHeld = firstHeld;
        this.firstIndex = firstIndex;
        this.replaced = replaced;
        this.mark = mark;
        this.rows = rows;
        this.count = count;
        this.texts = texts;
        this.textBase = textBase;
    }

    /// <summary>The changes as the reader gets them, a record for each new entry; the copies go back to their pools.</summary>
    public TranscriptChanges Complete()
    {
        var taken = rows ?? throw new InvalidOperationException("The changes were completed already.");
        var bytes = texts!;
        var added = new TranscriptEntry[count];
        for (int i = 0; i < added.Length; i++)
        {
            ref var row = ref taken[i];
            added[i] = row.Given ?? new TranscriptEntry(row.Time, row.Kind, row.Sender, Encoding.UTF8.GetString(bytes, (int)(row.TextAt - textBase), row.TextLength), row.Flags);
        }

        // The rows hold records and nicknames: cleared, so the pool keeps none of them alive. An
        // empty copy was never rented.
        if (taken.Length > 0)
        {
            ArrayPool<EntryRow>.Shared.Return(taken, clearArray: true);
        }

        if (bytes.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }

        rows = null;
        texts = null;
        return new TranscriptChanges(restart, firstHeld, firstIndex, added, replaced, mark);
    }
}
