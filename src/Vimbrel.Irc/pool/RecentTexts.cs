namespace Vimbrel.Irc;

/// <summary>
/// A small cache that hands out one string for a text seen again: the user names of a big room
/// repeat ("~user", an ident per client program, a web gateway's), so the pool keeps one copy of
/// each instead of one per user. Direct-mapped by the text's hash; a slot holds the last text that
/// fell in it, so the cache never grows and a miss only costs the copy it would have cost anyway.
/// Not thread-safe: the pool's lock guards it.
/// </summary>
internal sealed class RecentTexts
{
    // 4,096 slots (32 KB a pool) hold the few thousand user names of even a big network's room
    // with few collisions, and stay within the processor's second-level cache.
    private const int Slots = 4096;

    // Longer texts are hosts and the like, nearly always one of a kind: not worth a slot.
    private const int MaxLength = 32;

    private readonly string?[] slots = new string?[Slots];

    /// <summary>The cached string equal to <paramref name="text"/>, or a new one that is cached.</summary>
    public string Get(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty)
        {
            return string.Empty;
        }

        if (text.Length > MaxLength)
        {
            return text.ToString();
        }

        ref var slot = ref slots[string.GetHashCode(text) & (Slots - 1)];
        if (slot is not null && text.SequenceEqual(slot))
        {
            return slot;
        }

        return slot = text.ToString();
    }
}
