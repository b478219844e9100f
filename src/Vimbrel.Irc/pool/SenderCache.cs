using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Vimbrel.Irc.Pool;

/// <summary>
/// The pool's entries by the exact bytes of the prefix a line named them with, so that a sender
/// seen before costs one probe of one slot: a slot is 64 bytes, one line of memory's worth, holding
/// the entry, the pool's change count when it was filled, and the prefix. A slot is good while the
/// pool has replaced or removed no entry since (see <see cref="KnownUsers.Changes"/>): the entry it
/// holds is then still the pool's, with exactly that nickname, user name and host. Direct-mapped,
/// so a prefix that falls in a busy slot only costs the lookup it would have cost anyway, and no
/// line can make it grow. Not thread-safe: the reading thread's.
/// </summary>
internal sealed class SenderCache
{
    /// <summary>The longest prefix a slot holds; a longer one is looked up in the pool each time.</summary>
    public const int MaxPrefix = Prefix.Size;

    // Enough slots for a small room at first; doubled while the pool outgrows half of them, up
    // to 65,536 slots (4 MB), which keep the senders of the biggest rooms apart.
    private const int FirstSlots = 256;
    private const int MaxSlots = 65_536;

    private Slot[] slots = new Slot[FirstSlots];

    /// <summary>The entry a line with this prefix named, while the pool has changed no entry since.</summary>
    public UserEntry? Find(ReadOnlySpan<byte> prefix, int changes)
    {
        if (prefix.Length > MaxPrefix)
        {
            return null;
        }

        ref var slot = ref slots[SlotOf(prefix)];
        return slot.Length == prefix.Length && slot.Changes == changes
            && ((ReadOnlySpan<byte>)slot.Bytes)[..prefix.Length].SequenceEqual(prefix)
            ? slot.Entry
            : null;
    }

    /// <summary>
    /// Asks the processor to bring in the slot of a prefix that a coming line names, so that the
    /// line's lookup finds it in the cache: with thousands of senders in turn the slots are spread
    /// over megabytes, and the miss of each lookup cost more than the rest of its line. Only a
    /// hint: nothing is read, and a wrong prefix costs a wasted fetch.
    /// </summary>
    public unsafe void Prefetch(ReadOnlySpan<byte> prefix)
    {
        if (Sse.IsSupported && !prefix.IsEmpty && prefix.Length <= MaxPrefix)
        {
            Sse.Prefetch0(Unsafe.AsPointer(ref slots[SlotOf(prefix)]));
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

        if (poolSize > slots.Length / 2 && slots.Length < MaxSlots)
        {
            // Emptied: each sender fills its new slot on its next line.
            slots = new Slot[Math.Min(MaxSlots, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)poolSize * 2))];
        }

        ref var slot = ref slots[SlotOf(prefix)];
        slot.Entry = entry;
        slot.Changes = changes;
        slot.Length = (byte)prefix.Length;
        prefix.CopyTo(slot.Bytes);
    }

    // A multiply-and-fold over the prefix's 8-byte words: prefixes of one room differ in a few
    // bytes anywhere in them, and this spreads them over the slots at a few nanoseconds a prefix.
    private int SlotOf(ReadOnlySpan<byte> prefix)
    {
        ulong hash = (ulong)prefix.Length * 0x9E3779B97F4A7C15;
        while (prefix.Length >= 8)
        {
            hash = (hash ^ BinaryPrimitives.ReadUInt64LittleEndian(prefix)) * 0xFF51AFD7ED558CCD;
            prefix = prefix[8..];
        }

        foreach (var b in prefix)
        {
            hash = (hash ^ b) * 0xC4CEB9FE1A85EC53;
        }

        hash ^= hash >> 29;
        return (int)(hash & (uint)(slots.Length - 1));
    }

    // 8 (the entry) + 4 (the change count) + 1 (the length) + 51 (the prefix) = 64 bytes.
    private struct Slot
    {
        public UserEntry? Entry;
        public int Changes;
        public byte Length;
        public Prefix Bytes;
    }

    [InlineArray(Size)]
    private struct Prefix
    {
        public const int Size = 51;

        private byte first;
    }
}
