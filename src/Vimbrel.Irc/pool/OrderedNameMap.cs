namespace Vimbrel.Irc.Pool;

/// <summary>
/// Values keyed by their nickname (exact text) that keep the order in which they were added, with
/// constant-time lookup, replacement, in-place rename and removal. Removal leaves a hole in the slot
/// list; the holes are squeezed out once they outnumber the live values, so a long run of quits
/// costs amortised constant time per quit and never a scan of the whole map.
/// Not thread-safe: the owner guards it.
/// </summary>
internal sealed class OrderedNameMap<T>
    where T : class
{
    private const int MinimumHolesBeforeCompaction = 64;

    private readonly Func<T, string> keyOf;
    private readonly Dictionary<string, int> slotOf = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> slotOfSpan;
    // Chunked, so that growing never copies the slots already filled.
    private readonly ChunkedList<T?> slots = new();

    /// <param name="keyOf">The key a value is held under; a rename stores a value whose key is the new one.</param>
    public OrderedNameMap(Func<T, string> keyOf)
    {
        this.keyOf = keyOf;
        slotOfSpan = slotOf.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public int Count => slotOf.Count;

    /// <summary>How many times a value was replaced, renamed or removed: while it stays, every
    /// value once found is still held, under the same key. Adding leaves it.</summary>
    public int Changes { get; private set; }

    public T? Find(string key) => slotOf.TryGetValue(key, out var slot) ? slots[slot] : null;

    public T? Find(ReadOnlySpan<char> key) => slotOfSpan.TryGetValue(key, out var slot) ? slots[slot] : null;

    /// <summary>Adds at the end; false (and nothing changes) when the key is present.</summary>
    public bool TryAdd(string key, T value)
    {
        if (!slotOf.TryAdd(key, slots.Count))
        {
            return false;
        }

        slots.Add(value);
        return true;
    }

    /// <summary>Replaces the value of a present key in its slot; false when the key is absent.</summary>
    public bool Replace(string key, T value)
    {
        if (!slotOf.TryGetValue(key, out var slot))
        {
            return false;
        }

        slots[slot] = value;
        Changes++;
        return true;
    }

    /// <summary>
    /// Moves the value of <paramref name="oldKey"/> to <paramref name="newKey"/> in the same slot.
    /// False when the old key is absent or the new key already belongs to another value.
    /// </summary>
    public bool Rename(string oldKey, string newKey, T value)
    {
        if (!slotOf.TryGetValue(oldKey, out var slot))
        {
            return false;
        }

        if (!string.Equals(oldKey, newKey, StringComparison.Ordinal))
        {
            if (!slotOf.TryAdd(newKey, slot))
            {
                return false;
            }

            slotOf.Remove(oldKey);
        }

        slots[slot] = value;
        Changes++;
        return true;
    }

    public bool Remove(string key, out T? removed)
    {
        if (!slotOf.Remove(key, out var slot))
        {
            removed = null;
            return false;
        }

        removed = slots[slot];
        slots[slot] = null;
        Changes++;
        var holes = slots.Count - slotOf.Count;
        if (holes >= MinimumHolesBeforeCompaction && holes > slotOf.Count)
        {
            Compact();
        }

        return true;
    }

    public T[] ToArray()
    {
        var copy = new T[slotOf.Count];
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

    // Shifts the live slots down over the holes, keeping their order, and points every key at its
    // new slot.
    private void Compact()
    {
        var next = 0;
        for (var i = 0; i < slots.Count; i++)
        {
            if (slots[i] is { } value)
            {
                slots[next] = value;
                slotOf[keyOf(value)] = next;
                next++;
            }
        }

        slots.Truncate(next);
    }
}
