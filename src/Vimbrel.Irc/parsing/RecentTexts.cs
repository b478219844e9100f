using System.Text;

namespace Vimbrel.Irc.Parsing;

/// <summary>
/// A small cache that hands out one string for a short text seen again, so that texts which
/// repeat (the user names of a big room, the channel a flood of lines is sent to) are kept or
/// made once instead of once per use. The text's hash picks a pair of slots, which hold the last
/// two texts that fell in it (a single slot let two user names of a room that fell together push
/// each other out line after line, and each push kept a copy: a fifth of a big room's user names
/// were copies), so the cache never grows and a miss only costs the copy it would have cost
/// anyway. Not thread-safe: its owner guards it or keeps it to one thread.
/// </summary>
internal sealed class RecentTexts
{
    // Longer texts are hosts, message texts and the like, nearly always one of a kind: not worth
    // a slot.
    private const int MaxLength = 32;

    private readonly string?[] slots;

    /// <param name="slots">A power of two, at least two.</param>
    public RecentTexts(int slots)
    {
        this.slots = new string?[slots];
    }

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

        int pair = string.GetHashCode(text) & (slots.Length - 2);
        foreach (var cached in slots.AsSpan(pair, 2))
        {
            if (cached is not null && text.SequenceEqual(cached))
            {
                return cached;
            }
        }

        return Keep(pair, text.ToString());
    }

    /// <summary>
    /// The cached string equal to the UTF-8 <paramref name="utf8"/>, or a new one that is cached.
    /// Only ASCII texts are cached: their bytes are their characters, so a hit is one comparison
    /// and no decoding at all.
    /// </summary>
    public string Get(ReadOnlySpan<byte> utf8)
    {
        if (utf8.IsEmpty)
        {
            return string.Empty;
        }

        if (utf8.Length > MaxLength || !Ascii.IsValid(utf8))
        {
            return Encoding.UTF8.GetString(utf8);
        }

        int pair = HashOf(utf8) & (slots.Length - 2);
        foreach (var cached in slots.AsSpan(pair, 2))
        {
            if (cached is not null && cached.Length == utf8.Length && Ascii.Equals(utf8, cached))
            {
                return cached;
            }
        }

        return Keep(pair, Encoding.ASCII.GetString(utf8));
    }

    // The newer text takes the pair's first slot, the older moves to its second; the one before
    // that is dropped.
    private string Keep(int pair, string text)
    {
        slots[pair + 1] = slots[pair];
        return slots[pair] = text;
    }

    // FNV-1a over the bytes: a word is a few bytes long, and this spreads them well enough for a
    // direct-mapped table.
    private static int HashOf(ReadOnlySpan<byte> utf8)
    {
        uint hash = 2166136261;
        foreach (var b in utf8)
        {
            hash = (hash ^ b) * 16777619;
        }

        return (int)(hash ^ (hash >> 15));
    }
}
