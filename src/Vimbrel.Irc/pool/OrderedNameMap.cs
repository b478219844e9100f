namespace Vimbrel.Irc.Pool;

/// <summary>
/// Values keyed by their nickname, compared as <see cref="Case"/> says, that keep the order in
/// which they were added, with constant-time lookup, replacement, in-place rename and removal.
/// A value keeps its nickname as given (its letter case is the user's own); only the lookup folds.
/// <para>The values stand in a slot list; the lookup is an open-addressed table of one word per
/// value (the key's hash beside its slot), about ten bytes a name where a dictionary took
/// thirty to fifty, which in a room of a million users is most of what the pool holds beyond the
/// users themselves. Removal leaves a hole in the slot list; the holes are squeezed out once they
/// outnumber the live values, so a long run of quits costs amortised constant time per quit and
/// never a scan of the whole map.</para>
/// <para>Values may also be appended without a lookup (<see cref="AppendUnindexed"/>): a names
/// reply of a million new users then fills the table once, in the order of its cells, at its end.
/// Every member but <see cref="FindIndexed"/> puts such values in the table first.</para>
/// Not thread-safe: the owner guards it.
/// </summary>
internal sealed class OrderedNameMap<T>
    where T : class
{
    private const int MinimumHolesBeforeCompaction = 64;
    private const int SmallestTable = 8;

    // From this length on (the runtime's large objects, 85,000 bytes) a table is given fresh pages.
    private const int FreshPagesFrom = 85_000 / sizeof(long);

    private readonly Func<T, string> keyOf;
    private readonly Func<T, T, T>? merge;
    // Chunked, so that growing never copies the slots already filled.
    private readonly ChunkedList<T?> slots = new();

    // The hashes of the values at the end of the slots that are not in the table yet
    // (AppendUnindexed), in slot order; null when there are none.
    private ChunkedList<int>? unindexed;

    // Each cell is 0 (free) or the key's hash in the high half and its slot plus one in the low
    // half; linear probing from the cell the hash picks, and removal shifts the cells after a
    // freed one back, so no cell is ever marked as deleted.
    private long[] table;
    private int count;

    /// <param name="keyOf">The key a value is held under; a rename stores a value whose key is the new one.</param>
    /// <param name="capacity">How many values it should take before its table grows.</param>
    /// <param name="merge">What an appended value whose key was held already does to the value that
    /// holds it: given both, it gives the value the slot keeps. Without it the first stays as it is.</param>
    public OrderedNameMap(Func<T, string> keyOf, int capacity = 0, Func<T, T, T>? merge = null)
    {
        this.keyOf = keyOf;
        this.merge = merge;
        table = NewTable(TableFor(capacity));
    }

    public int Count
    {
        get
        {
            IndexAppended();
            return count;
        }
    }

    /// <summary>Whether values were appended that the table does not hold yet.</summary>
    public bool HasUnindexed => unindexed is not null;

    /// <summary>How names compare; exact text until <see cref="CompareAs"/> says otherwise.</summary>
    public NicknameCase Case { get; private set; }

    /// <summary>How many times a value was replaced, renamed or removed: while it stays, every
    /// value once found is still held, under the same key. Adding leaves it; an appended value
    /// that merges into the one holding its key counts when it changes that one.</summary>
    public int Changes
    {
        get
        {
            IndexAppended();
            return changes;
        }
    }

    private int changes;

    public T? Find(string key) => Find(key.AsSpan());

    public T? Find(ReadOnlySpan<char> key) => Find(key, out _);

    /// <summary>As <see cref="Find(ReadOnlySpan{char})"/>, giving the key's hash for an
    /// <see cref="AddNew"/> of it.</summary>
    public T? Find(ReadOnlySpan<char> key, out int hash)
    {
        IndexAppended();
        return FindIndexed(key, out hash);
    }

    /// <summary>
    /// As <see cref="Find(ReadOnlySpan{char}, out int)"/> among the values the table holds, not
    /// those appended since (<see cref="AppendUnindexed"/>): what a names reply looks its names up
    /// in, so that its new names never probe the table they will fill.
    /// </summary>
    public T? FindIndexed(ReadOnlySpan<char> key, out int hash)
    {
        hash = NicknameCases.Hash(key, Case);
        int cell = CellOf(key, hash);
        return cell < 0 ? null : slots[SlotIn(table[cell])];
    }

    /// <summary>
    /// Adds a value at the end, with its key's hash under <see cref="Case"/>, without putting it
    /// in the table yet: every other member first puts all such values in, at once, in the order
    /// of their cells (<see cref="IndexAppended"/>). A value whose key was held by then, or by an
    /// earlier appended value, leaves its slot and merges into the one holding it.
    /// </summary>
    public void AppendUnindexed(int hash, T value)
    {
        slots.Add(value);
        (unindexed ??= new()).Add(hash);
    }

    /// <summary>Adds at the end a value whose key <see cref="Find(ReadOnlySpan{char}, out int)"/>
    /// just did not find, with the hash it gave: a names reply of new users hashes each once.</summary>
    public void AddNew(int hash, T value)
    {
        IndexAppended();
        if (count + 1 > MaxCount(table.Length))
        {
            Grow();
        }

        slots.Add(value);
        Insert(table, hash, slots.Count - 1);
        count++;
    }

    /// <summary>
    /// Adds at the end each of <paramref name="values"/> whose key is not held yet, the first of
    /// equal keys among them, given their keys' hashes under <see cref="Case"/>; returns how many
    /// of them had a key held before the call (<see cref="IndexAppended"/>). The map reads the
    /// hashes as they are given, without a copy: the caller leaves them as they are.
    /// </summary>
    public int AddAll(IReadOnlyList<T> values, ChunkedList<int> hashes)
    {
        ArgumentOutOfRangeException.ThrowIfNotEqual(hashes.Count, values.Count, nameof(hashes));
        IndexAppended();
        if (values.Count == 0)
        {
            return 0;
        }

        for (var i = 0; i < values.Count; i++)
        {
            slots.Add(values[i]);
        }

        unindexed = hashes;
        return IndexAppended();
    }

    /// <summary>
    /// Puts the appended values in the table; returns how many of them found their key held by a
    /// value that was in the table before. The table is sized once for all of them and filled in
    /// the order of the cells the keys start at rather than the values' order: a room of a million
    /// is a table larger than the processor's caches, and filling it in the reply's order missed
    /// the cache once a name (as did looking each name up in it while it grew).
    /// </summary>
    public int IndexAppended()
    {
        if (unindexed is not { } hashes)
        {
            return 0;
        }

        unindexed = null;
        int n = hashes.Count;
        int first = slots.Count - n;
        var length = table.Length;
        while (count + n > MaxCount(length))
        {
            length = GrownLength(length);
        }

        if (length != table.Length)
        {
            Rebuild(length);
        }

        // A counting sort by the top bits of the hash, about 256 names a bucket: the cell a hash
        // starts at grows with the hash, so each bucket's cells lie in one small stretch of table.
        int bits = Math.Clamp(System.Numerics.BitOperations.Log2((uint)Math.Max(n, 1)) - 8, 0, 16);
        var starts = new int[(1 << bits) + 1];
        for (var i = 0; i < n; i++)
        {
            starts[BucketOf(hashes[i], bits) + 1]++;
        }

        for (var b = 1; b < starts.Length; b++)
        {
            starts[b] += starts[b - 1];
        }

        // Each hash beside its value's slot, as a cell holds them, so that filling the table
        // reads only this array and the table's stretch. Every element is written below.
        var order = GC.AllocateUninitializedArray<long>(n);
        for (var i = 0; i < n; i++)
        {
            int hash = hashes[i];
            order[starts[BucketOf(hash, bits)]++] = ((long)hash << 32) | (uint)(first + i + 1);
        }

        var heldBefore = 0;
        foreach (var cell in order)
        {
            heldBefore += Place(cell, first) ? 1 : 0;
        }

        return heldBefore;
    }

    /// <summary>Whether two keys name one value here.</summary>
    public bool SameKey(ReadOnlySpan<char> a, ReadOnlySpan<char> b) => NicknameCases.Same(a, b, Case);

    /// <summary>Adds at the end; false (and nothing changes) when the key is present.</summary>
    public bool TryAdd(string key, T value) => TryAdd(key, NicknameCases.Hash(key, Case), value);

    /// <summary>As <see cref="TryAdd(string, T)"/>, with the key's hash under <see cref="Case"/>
    /// already made.</summary>
    public bool TryAdd(string key, int hash, T value)
    {
        IndexAppended();
        if (CellOf(key, hash) >= 0)
        {
            return false;
        }

        AddNew(hash, value);
        return true;
    }

    /// <summary>Replaces the value of a present key in its slot; false when the key is absent.</summary>
    public bool Replace(string key, T value)
    {
        IndexAppended();
        int cell = CellOf(key, NicknameCases.Hash(key, Case));
        if (cell < 0)
        {
            return false;
        }

        slots[SlotIn(table[cell])] = value;
        changes++;
        return true;
    }

    /// <summary>
    /// Moves the value of <paramref name="oldKey"/> to <paramref name="newKey"/> in the same slot.
    /// False when the old key is absent or the new key already belongs to another value.
    /// </summary>
    public bool Rename(string oldKey, string newKey, T value)
    {
        IndexAppended();
        int cell = CellOf(oldKey, NicknameCases.Hash(oldKey, Case));
        if (cell < 0)
        {
            return false;
        }

        int slot = SlotIn(table[cell]);
        if (!SameKey(oldKey, newKey))
        {
            int newHash = NicknameCases.Hash(newKey, Case);
            if (CellOf(newKey, newHash) >= 0)
            {
                return false;
            }

            Free(cell);
            Insert(table, newHash, slot);
        }

        slots[slot] = value;
        changes++;
        return true;
    }

    public bool Remove(string key, out T? removed)
    {
        IndexAppended();
        int cell = CellOf(key, NicknameCases.Hash(key, Case));
        if (cell < 0)
        {
            removed = null;
            return false;
        }

        int slot = SlotIn(table[cell]);
        removed = slots[slot];
        slots[slot] = null;
        Free(cell);
        count--;
        changes++;
        var holes = slots.Count - count;
        if (holes >= MinimumHolesBeforeCompaction && holes > count)
        {
            Compact();
        }

        return true;
    }

    /// <summary>
    /// Compares names from now on as <paramref name="mapping"/> says. Values whose keys become one
    /// with an earlier value's leave (the server says they are one user, and the earlier was
    /// known first); returns them, in order.
    /// </summary>
    public List<T> CompareAs(NicknameCase mapping)
    {
        IndexAppended();
        var merged = new List<T>();
        if (mapping == Case)
        {
            return merged;
        }

        Case = mapping;
        changes++;
        Array.Clear(table);
        count = 0;
        for (var i = 0; i < slots.Count; i++)
        {
            if (slots[i] is not { } value)
            {
                continue;
            }

            var key = keyOf(value);
            int hash = NicknameCases.Hash(key, Case);
            if (CellOf(key, hash) >= 0)
            {
                slots[i] = null;
                merged.Add(value);
                continue;
            }

            Insert(table, hash, i);
            count++;
        }

        return merged;
    }

    public T[] ToArray()
    {
        IndexAppended();
        var copy = new T[count];
        var next = 0;
        for (var i = 0; i < slots.Count; i++)
        {
            if (slots[i] is { } value)
            {
                copy[next++] = value;
            }
        }

        return copy;
    }

    // Up to four fifths full: linear probing stays at a few cells a lookup.
    private static int MaxCount(int tableLength) => (int)(tableLength * 4L / 5);

    private static int TableFor(int capacity) => Math.Max(SmallestTable, (int)Math.Min(Array.MaxLength, (capacity * 5L / 4) + 1));

    private static int SlotIn(long cell) => (int)(uint)cell - 1;

    private static int HashIn(long cell) => (int)(cell >> 32);

    // The cell a hash starts its probe at: the hash scaled to the table, so any length serves.
    private static int Home(int hash, int length) => (int)(((ulong)(uint)hash * (uint)length) >> 32);

    // The cell holding the key, or -1.
    private int CellOf(ReadOnlySpan<char> key, int hash)
    {
        var cells = table;
        int i = Home(hash, cells.Length);
        while (true)
        {
            long cell = cells[i];
            if (cell == 0)
            {
                return -1;
            }

            if (HashIn(cell) == hash && NicknameCases.Same(keyOf(slots[SlotIn(cell)]!), key, Case))
            {
                return i;
            }

            i = i + 1 == cells.Length ? 0 : i + 1;
        }
    }

    private static int BucketOf(int hash, int bits) => bits == 0 ? 0 : (int)((uint)hash >> (32 - bits));

    // Puts a cell of AddAll's (a hash and the slot of its value) in the table, unless another slot holds its key:
    // then this one becomes a hole. Equal keys hash alike, so they fall in one bucket, which
    // keeps their order: the one that holds the key is always the earlier. True when the key was
    // held by a slot before firstAdded.
    private bool Place(long placed, int firstAdded)
    {
        var cells = table;
        int hash = HashIn(placed);
        int i = Home(hash, cells.Length);
        while (cells[i] is var cell && cell != 0)
        {
            // The keys are read only when the hashes are one, which in a reply of new names is rare.
            if (HashIn(cell) == hash && NicknameCases.Same(keyOf(slots[SlotIn(cell)]!), keyOf(slots[SlotIn(placed)]!), Case))
            {
                Merge(SlotIn(cell), SlotIn(placed));
                return SlotIn(cell) < firstAdded;
            }

            i = i + 1 == cells.Length ? 0 : i + 1;
        }

        cells[i] = placed;
        count++;
        return false;
    }

    // An appended value whose key the value in slot kept holds: its slot becomes a hole.
    private void Merge(int kept, int dropped)
    {
        var held = slots[kept]!;
        var again = slots[dropped]!;
        slots[dropped] = null;
        if (merge?.Invoke(held, again) is { } merged && !ReferenceEquals(merged, held))
        {
            slots[kept] = merged;
            changes++;
        }
    }

    private static void Insert(long[] cells, int hash, int slot)
    {
        int i = Home(hash, cells.Length);
        while (cells[i] != 0)
        {
            i = i + 1 == cells.Length ? 0 : i + 1;
        }

        cells[i] = ((long)hash << 32) | (uint)(slot + 1);
    }

    // Frees a cell and moves back each later cell of the run that may stand in it, so that every
    // key stays reachable from its home without a probe crossing a free cell.
    private void Free(int freed)
    {
        var cells = table;
        int i = freed;
        int j = freed;
        while (true)
        {
            j = j + 1 == cells.Length ? 0 : j + 1;
            long cell = cells[j];
            if (cell == 0)
            {
                break;
            }

            int home = Home(HashIn(cell), cells.Length);
            // The cell at j may move to i unless its home lies cyclically in (i, j].
            bool stays = i <= j ? i < home && home <= j : i < home || home <= j;
            if (!stays)
            {
                cells[i] = cell;
                i = j;
            }
        }

        cells[i] = 0;
    }

    // A large table comes as fresh pages of the system, all mapped to one shared page of zeros
    // until written. The probes of an insert read a cell before writing it, so each page was
    // faulted in twice, and the second fault (replacing the shared page) made the kernel flush
    // the page from every processor the process ran on: that was a sixth of a big names reply.
    // Writing the zeros first faults each page in once.
    private static long[] NewTable(int length)
    {
        var cells = new long[length];
        if (length >= FreshPagesFrom)
        {
            Array.Clear(cells);
        }

        return cells;
    }

    // Half as large again: a pool grows by its rooms, and doubling left half a table unused.
    private void Grow() => Rebuild(GrownLength(table.Length));

    private static int GrownLength(int length) => Math.Max(SmallestTable, (int)Math.Min(Array.MaxLength, length + (length / 2L) + 1));

    private void Rebuild(int length)
    {
        var grown = NewTable(length);
        foreach (var cell in table)
        {
            if (cell != 0)
            {
                Insert(grown, HashIn(cell), SlotIn(cell));
            }
        }

        table = grown;
    }

    // Shifts the live slots down over the holes, keeping their order, and points every key at its
    // new slot.
    private void Compact()
    {
        var next = 0;
        Array.Clear(table);
        for (var i = 0; i < slots.Count; i++)
        {
            if (slots[i] is { } value)
            {
                slots[next] = value;
                Insert(table, NicknameCases.Hash(keyOf(value), Case), next);
                next++;
            }
        }

        slots.Truncate(next);
    }
}
