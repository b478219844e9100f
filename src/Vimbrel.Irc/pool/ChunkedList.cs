namespace Vimbrel.Irc.Pool;

/// <summary>
/// A list that grows by adding fixed-size chunks rather than copying itself into a bigger array, so
/// a names reply of a million users never moves (or makes the collector trace twice) the entries
/// it already holds. Only the first chunk grows by doubling, which keeps a small list small.
/// Not thread-safe: the owner guards it, or stops changing it before others read it.
/// </summary>
internal sealed class ChunkedList<T>
{
    // The items stand in a struct, so that storing a reference is a plain write: an array of a
    // reference type checks every store against the array's real element type (covariance), a
    // twentieth of a names reply of a million users.
    private struct Cell
    {
        public T Value;
    }

    // 8,192 references stay under the size the runtime puts on the large object heap.
    private const int ChunkShift = 13;
    private const int ChunkSize = 1 << ChunkShift;
    private const int FirstChunkSize = 16;

    private Cell[][] chunks = [new Cell[FirstChunkSize]];
    private int count;

    public int Count => count;

    public T this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)count, nameof(index));
            return chunks[index >> ChunkShift][index & (ChunkSize - 1)].Value;
        }

        set
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)count, nameof(index));
            chunks[index >> ChunkShift][index & (ChunkSize - 1)].Value = value;
        }
    }

    public void Add(T item)
    {
        var chunk = count >> ChunkShift;
        var offset = count & (ChunkSize - 1);
        if (chunk == chunks.Length)
        {
            Array.Resize(ref chunks, chunks.Length * 2);
        }

        if (chunks[chunk] is null)
        {
            chunks[chunk] = new Cell[ChunkSize];
        }
        else if (chunk == 0 && offset == chunks[0].Length)
        {
            Array.Resize(ref chunks[0], chunks[0].Length * 2);
        }

        chunks[chunk][offset].Value = item;
        count++;
    }

    /// <summary>Drops the items from <paramref name="newCount"/> on, releasing what they held.</summary>
    public void Truncate(int newCount)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)newCount, (uint)count, nameof(newCount));
        for (var i = newCount; i < count; i++)
        {
            chunks[i >> ChunkShift][i & (ChunkSize - 1)].Value = default!;
        }

        count = newCount;
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (var i = 0; i < count; i++)
        {
            yield return chunks[i >> ChunkShift][i & (ChunkSize - 1)].Value;
        }
    }
}
