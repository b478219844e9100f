using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Vimbrel.Irc.Pool;

/// <summary>
/// The pool's entries by the exact bytes of the prefix a line named them with, so that a sender
/// seen before costs one look at two sets of four slots, with no other memory read. A slot is 64
/// bytes, one line of memory's worth: the entry, the pool's change count when it was filled, a tag
/// of the prefix's hash, its age and the prefix itself. A slot is good while the pool has replaced
/// or removed no entry since (see <see cref="KnownUsers.Changes"/>): the entry it holds is then
/// still the pool's, with exactly that nickname, user name and host. A prefix has two sets and goes
/// to the first with a free slot, so a crowd of senders spreads out: at five eighths full all but a
/// few in a thousand keep a slot of their own (with pairs of slots by one hash, four slots a known
/// user still left one sender in twenty-five sharing a pair with two others, all three missing on
/// every line); when both sets are full the oldest of the eight goes. A prefix that finds no slot
/// only costs the lookup it would have cost anyway, and no line can make the cache grow. Not
/// thread-safe: the reading thread's.
/// </summary>
internal sealed class SenderCache
{
    /// <summary>The longest prefix a slot holds; a longer one is looked up in the pool each time.</summary>
    public const int MaxPrefix = Prefix.Size;

    /// <summary>Slots a set.</summary>
    internal const int Ways = 4;

    // Enough for a small room at first. The cache grows with the pool when the pool passes five
    // eighths of a slot each, at once to eight slots a known user, so a room that fills sender by
    // sender throws few arrays away (256, 2,048, then 16,384 slots, 1 MB, for 10,000 senders, where
    // pairs of slots by one hash took 4 MB and missed more); up to 65,536 slots (4 MB).
    private const int FirstSlots = 256;
    private const int MaxSlots = 65_536;
    private const int SlotsPerSender = 8;

    private Slot[] slots = new Slot[FirstSlots];

    // Counts the slots filled, for their ages; wraps.
    private byte clock;

    /// <summary>The entry a line with this prefix named, while the pool has changed no entry since.</summary>
    public UserEntry? Find(ReadOnlySpan<byte> prefix, int changes) => Find(prefix, changes, HashOf(prefix));

    /// <summary>
    /// As <see cref="Find(ReadOnlySpan{byte}, int)"/>, with the prefix's <see cref="HashOf"/> made
    /// before (when its line's sender was fetched ahead). A hash of another prefix only looks in
    /// the wrong sets and finds nothing there it could give out, which costs the pool's lookup,
    /// never a wrong entry.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public UserEntry? Find(ReadOnlySpan<byte> prefix, int changes, ulong hash)
    {
        var place = new Place(hash, slots.Length);
        ref var first = ref MemoryMarshal.GetArrayDataReference(slots);
        return Served(ref Unsafe.Add(ref first, place.First), place.Tag, prefix, changes)
            ?? Served(ref Unsafe.Add(ref first, place.Second), place.Tag, prefix, changes);
    }

    /// <summary>As <see cref="Prefetch(ulong)"/>, for the prefix itself.</summary>
    public void Prefetch(ReadOnlySpan<byte> prefix)
    {
        if (!prefix.IsEmpty)
        {
            Prefetch(HashOf(prefix));
        }
    }

    /// <summary>
    /// Asks the processor to bring in the two sets of a prefix, by its <see cref="HashOf"/>, that a
    /// coming line names, so that the line's lookup finds them in the cache: with thousands of
    /// senders in turn the slots are spread over a megabyte and more. A set's 256 bytes lie across
    /// four or five lines of memory (the array's header shifts them). Only a hint: nothing is read,
    /// and a wrong prefix costs a wasted fetch.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public unsafe void Prefetch(ulong hash)
    {
        if (Sse.IsSupported)
        {
            var place = new Place(hash, slots.Length);
            var first = (byte*)Unsafe.AsPointer(ref slots[place.First]);
            var second = (byte*)Unsafe.AsPointer(ref slots[place.Second]);
            for (var at = 0; at < Ways * Unsafe.SizeOf<Slot>(); at += 64)
            {
                Sse.Prefetch0(first + at);
                Sse.Prefetch0(second + at);
            }

            Sse.Prefetch0(first + (Ways * Unsafe.SizeOf<Slot>()) - 1);
            Sse.Prefetch0(second + (Ways * Unsafe.SizeOf<Slot>()) - 1);
        }
    }

    /// <summary>Keeps the entry the pool gave for this prefix, in the slot that held the prefix
    /// before, else in a free one, else in place of the oldest of its sets.</summary>
    /// <param name="prefix">The line's prefix, as its bytes.</param>
    /// <param name="entry">What the pool gave for it.</param>
    /// <param name="changes">The pool's <see cref="KnownUsers.Changes"/> after it gave the entry.</param>
    /// <param name="poolSize">The pool's count, by which the cache grows.</param>
    public void Remember(ReadOnlySpan<byte> prefix, UserEntry entry, int changes, int poolSize)
    {
        if (prefix.IsEmpty || prefix.Length > MaxPrefix)
        {
            return;
        }

        if (poolSize * 8L > slots.Length * 5L && slots.Length < MaxSlots)
        {
            // Emptied: each sender fills its new slot on its next line.
            slots = new Slot[Math.Min(MaxSlots, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Min(poolSize, MaxSlots) * SlotsPerSender))];
        }

        var place = new Place(HashOf(prefix), slots.Length);
        ref var slot = ref SlotFor(place, prefix, changes);
        slot.Entry = entry;
        slot.Changes = changes;
        slot.Tag = place.Tag;
        slot.Filled = ++clock;
        slot.Length = (byte)prefix.Length;
        prefix.CopyTo(slot.Bytes);
    }

    /// <summary>The prefix's hash, from which its two sets and its tag are taken: a
    /// multiply-and-fold over the prefix's 8-byte words, since prefixes of one room differ in a few
    /// bytes anywhere in them, and this spreads them at a few nanoseconds a prefix.</summary>
    internal static ulong HashOf(ReadOnlySpan<byte> prefix)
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

        // Mixed once more, so that each stretch of it (the sets, the tag) depends on every byte: the
        // prefixes of one room differ in a digit or two, which a product moves only upward.
        hash = (hash ^ (hash >> 29)) * 0xBF58476D1CE4E5B9;
        return hash ^ (hash >> 32);
    }

    // The entry of the slot, when it holds this prefix's entry from before any change.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static UserEntry? Served(ref Slot set, ushort tag, ReadOnlySpan<byte> prefix, int changes)
    {
        for (var way = 0; way < Ways; way++)
        {
            ref var slot = ref Unsafe.Add(ref set, way);
            if (slot.Tag == tag && slot.Length == prefix.Length && slot.Changes == changes && slot.Entry is { } entry
                && ((ReadOnlySpan<byte>)slot.Bytes)[..prefix.Length].SequenceEqual(prefix))
            {
                return entry;
            }
        }

        return null;
    }

    // Where a prefix goes: the slot that holds it already (stale or not), else the first free or
    // stale slot of its first set, then of its second, else the oldest of the eight.
    private ref Slot SlotFor(Place place, ReadOnlySpan<byte> prefix, int changes)
    {
        ref var first = ref MemoryMarshal.GetArrayDataReference(slots);
        ref var firstSet = ref Unsafe.Add(ref first, place.First);
        ref var secondSet = ref Unsafe.Add(ref first, place.Second);
        for (var way = 0; way < 2 * Ways; way++)
        {
            ref var slot = ref way < Ways ? ref Unsafe.Add(ref firstSet, way) : ref Unsafe.Add(ref secondSet, way - Ways);
            if (slot.Tag == place.Tag && slot.Length == prefix.Length && slot.Entry is not null && ((ReadOnlySpan<byte>)slot.Bytes)[..prefix.Length].SequenceEqual(prefix))
            {
                return ref slot;
            }
        }

        ref var oldest = ref firstSet;
        for (var way = 0; way < 2 * Ways; way++)
        {
            ref var slot = ref way < Ways ? ref Unsafe.Add(ref firstSet, way) : ref Unsafe.Add(ref secondSet, way - Ways);
            if (slot.Entry is null || slot.Changes != changes)
            {
                return ref slot;
            }

            if ((byte)(clock - slot.Filled) > (byte)(clock - oldest.Filled))
            {
                oldest = ref slot;
            }
        }

        return ref oldest;
    }

    private static ulong Tail(ReadOnlySpan<byte> prefix) => BinaryPrimitives.ReadUInt64LittleEndian(prefix[^8..]);

    /// <summary>A prefix's two sets among <paramref name="slotCount"/> slots (each the index of the
    /// set's first slot) and its tag, from three separate stretches of its hash.</summary>
    internal readonly struct Place(ulong hash, int slotCount)
    {
        public int First { get; } = (int)hash & (slotCount - Ways);

        public int Second { get; } = (int)(hash >> 24) & (slotCount - Ways);

        public ushort Tag { get; } = (ushort)(hash >> 48);
    }

    // 8 (the entry) + 4 (the change count) + 2 (the tag) + 1 (when it was filled) + 1 (the
    // length) + 48 (the prefix) = 64 bytes.
    private struct Slot
    {
        public UserEntry? Entry;
        public int Changes;
        public ushort Tag;
        public byte Filled;
        public byte Length;
        public Prefix Bytes;
    }

    [InlineArray(Size)]
    private struct Prefix
    {
        public const int Size = 48;

        private byte first;
    }
}
