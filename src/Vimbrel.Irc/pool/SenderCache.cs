using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Vimbrel.Irc.Pool;

/// <summary>
/// The pool's entries by the exact bytes of the prefix a line named them with, so that a sender
/// seen before costs one probe of one pair of slots: a slot is 64 bytes, one line of memory's
/// worth, holding the entry, the pool's change count when it was filled, and the prefix. A slot is
/// good while the pool has replaced or removed no entry since (see <see cref="KnownUsers.Changes"/>):
/// the entry it holds is then still the pool's, with exactly that nickname, user name and host. The
/// prefix's hash picks a pair, which holds the last two prefixes that fell in it: with one slot, a
/// quarter of a big room's senders shared theirs with another and took the pool's lookup on every
/// line. A prefix that falls in a busy pair only costs the lookup it would have cost anyway, and
/// no line can make it grow. Not thread-safe: the reading thread's.
/// </summary>
internal sealed class SenderCache
{
    /// <summary>The longest prefix a slot holds; a longer one is looked up in the pool each time.</summary>
    public const int MaxPrefix = Prefix.Size;

    // Enough slots for a small room at first. Four slots a known user keep all but a few
    // percent of a room's senders in pairs of their own (with two, an eighth of 10,000 senders
    // shared a pair with two others, and all three missed on every line); once the pool outgrows
    // that, the cache grows at once to sixteen times what it needs, so that a room that fills up
    // sender by sender throws few arrays away; up to 65,536 slots (4 MB).
    private const int FirstSlots = 256;
    private const int MaxSlots = 65_536;
    private const int SlotsPerSender = 4;
    private const int GrowthFactor = 16;

    private Slot[] slots = new Slot[FirstSlots];

    /// <summary>The entry a line with this prefix named, while the pool has changed no entry since.</summary>
    public UserEntry? Find(ReadOnlySpan<byte> prefix, int changes) => Find(prefix, changes, Locate(prefix));

    /// <summary>Where this prefix's pair of slots lies, hashed once for the fetch and the lookup of
    /// one line; none for a prefix no slot can hold.</summary>
    public SenderPair Locate(ReadOnlySpan<byte> prefix) =>
        prefix.IsEmpty || prefix.Length > MaxPrefix ? default : new(PairOf(prefix), slots.Length);

    /// <summary>
    /// The entry a line with this prefix named, while the pool has changed no entry since, looked
    /// for in the pair <paramref name="located"/> names (hashed again when the slots have grown
    /// since it was located). A pair located for another prefix only finds nothing, which costs
    /// the pool's lookup and never a wrong entry.
    /// </summary>
    public UserEntry? Find(ReadOnlySpan<byte> prefix, int changes, SenderPair located)
    {
        if (prefix.Length > MaxPrefix)
        {
            return null;
        }

        int pair = located.Slots == slots.Length ? located.First : PairOf(prefix);
        ref var first = ref slots[pair];
        if (first.Holds(prefix) && first.Changes == changes)
        {
            return first.Entry;
        }

        ref var second = ref slots[pair + 1];
        return second.Holds(prefix) && second.Changes == changes ? second.Entry : null;
    }

    /// <summary>
    /// Asks the processor to bring in a located pair of slots, so that the lookup of the line that
    /// named it finds them in the cache: with thousands of senders in turn the slots are spread
    /// over megabytes, and the miss of each lookup cost more than the rest of its line. The pair's
    /// 128 bytes lie across three lines of memory (the array's header shifts them). Only a hint:
    /// nothing is read, and a pair of slots since grown is not fetched.
    /// </summary>
    public unsafe void Prefetch(SenderPair located)
    {
        if (Sse.IsSupported && located.Slots == slots.Length)
        {
            var start = (byte*)Unsafe.AsPointer(ref slots[located.First]);
            Sse.Prefetch0(start);
            Sse.Prefetch0(start + 64);
            Sse.Prefetch0(start + (2 * 64) - 1);
        }
    }

    /// <summary>Keeps the entry the pool gave for this prefix, replacing what its slot held.</summary>
    /// <param name="prefix">The line's prefix, as its bytes.</param>
    /// <param name="entry">What the pool gave for it.</param>
    /// <param name="changes">The pool's <see cref="KnownUsers.Changes"/> after it gave the entry.</param>
    /// <param name="poolSize">The pool's count, by which the cache grows.</param>
    public void Remember(ReadOnlySpan<byte> prefix, UserEntry entry, int changes, int poolSize)
    {
        if (prefix.Length > MaxPrefix || prefix.IsEmpty)
        {
            return;
        }

        if (poolSize > slots.Length / SlotsPerSender && slots.Length < MaxSlots)
        {
            // Emptied: each sender fills its new slot on its next line.
            slots = new Slot[Math.Min(MaxSlots, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)poolSize * SlotsPerSender * GrowthFactor))];
        }

        // The newer prefix takes the pair's first slot and the other moves to the second, unless
        // the first held this very prefix (with an entry gone stale): then it is only refreshed.
        int pair = PairOf(prefix);
        ref var slot = ref slots[pair];
        if (!slot.Holds(prefix))
        {
            slots[pair + 1] = slot;
        }

        slot.Entry = entry;
        slot.Changes = changes;
        slot.Length = (byte)prefix.Length;
        prefix.CopyTo(slot.Bytes);
    }

    private int PairOf(ReadOnlySpan<byte> prefix) => PairIn(prefix, slots.Length);


    private static ulong Tail(ReadOnlySpan<byte> prefix) => BinaryPrimitives.ReadUInt64LittleEndian(prefix[^8..]);

    /// <summary>The first slot of the prefix's pair among <paramref name="slotCount"/> slots, by a
    /// multiply-and-fold over the prefix's 8-byte words: prefixes of one room differ in a few bytes
    /// anywhere in them, and this spreads them over the pairs at a few nanoseconds a prefix.</summary>
    internal static int PairIn(ReadOnlySpan<byte> prefix, int slotCount)
    {
        ulong hash = (ulong)prefix.Length * 0x9E3779B97F4A7C15;
        var whole = prefix;
        while (prefix.Length >= 8)
        {
            hash = (hash ^ BinaryPrimitives.ReadUInt64LittleEndian(prefix)) * 0xFF51AFD7ED558CCD;
            prefix = prefix[8..];
        }

        if (!prefix.IsEmpty && whole.Length >= 8)
        {
            // The last bytes as one word that overlaps the one before.
            hash = (hash ^ Tail(whole)) * 0xC4CEB9FE1A85EC53;
        }
        else
        {
            foreach (var b in prefix)
            {
                hash = (hash ^ b) * 0xC4CEB9FE1A85EC53;
            }
        }

        hash ^= hash >> 29;
        return (int)(hash & (uint)(slotCount - 2));
    }

    // 8 (the entry) + 4 (the change count) + 1 (the length) + 51 (the prefix) = 64 bytes.
    private struct Slot
    {
        public UserEntry? Entry;
        public int Changes;
        public byte Length;
        public Prefix Bytes;

        // Inlined by hand: the ahead-of-time build called it, twice a line.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool Holds(ReadOnlySpan<byte> prefix) =>
            Length == prefix.Length && Entry is not null && ((ReadOnlySpan<byte>)Bytes)[..prefix.Length].SequenceEqual(prefix);
    }

    [InlineArray(Size)]
    private struct Prefix
    {
        public const int Size = 51;

        private byte first;
    }
}

/// <summary>Where a prefix's pair of slots lies in a sender cache of <see cref="Slots"/> slots
/// (0: none). Any thread.</summary>
internal readonly record struct SenderPair(int First, int Slots);
