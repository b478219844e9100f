using System.Text;

namespace Vimbrel.Irc.Pool;

/// <summary>
/// The ASCII hosts of the users a names reply adds, side by side in shared byte arrays: a room of a
/// million users keeps a million hosts, and as one array each they were a third of the objects the
/// collector traced and copied while the reply came in. A host stands behind a byte holding its
/// length; an array holds from about forty hosts (the first, so that a small room keeps little) up
/// to a few thousand. The arrays are pinned, so that they sit with the old objects from the start
/// and no collection of the young ones moves them. An array lives while any entry it holds does:
/// at most what the replies' hosts took when they came. Reading thread only (the pool's lock).
/// </summary>
internal sealed class HostChunks
{
    // The longest host kept here: its length must fit the byte before it.
    public const int MaxHostLength = byte.MaxValue;

    private const int FirstChunkSize = 1024;
    private const int LargestChunkSize = 64 * 1024;

    private byte[] chunk = [];
    private int used;
    private int nextSize = FirstChunkSize;

    /// <summary>
    /// Copies an ASCII host of 1 to <see cref="MaxHostLength"/> characters in; gives the array and
    /// the index of its first byte (its length is the byte before). False, and nothing kept, for
    /// any other host.
    /// </summary>
    public bool TryAdd(ReadOnlySpan<char> host, out byte[] bytes, out int at)
    {
        if (host.IsEmpty || host.Length > MaxHostLength || !Ascii.IsValid(host))
        {
            bytes = [];
            at = 0;
            return false;
        }

        if (chunk.Length - used < host.Length + 1)
        {
            chunk = GC.AllocateArray<byte>(nextSize, pinned: true);
            used = 0;
            nextSize = Math.Min(nextSize * 2, LargestChunkSize);
        }

        chunk[used] = (byte)host.Length;
        at = used + 1;
        Ascii.FromUtf16(host, chunk.AsSpan(at, host.Length), out _);
        used = at + host.Length;
        bytes = chunk;
        return true;
    }

    /// <summary>The host at <paramref name="at"/> in an array of <see cref="TryAdd"/>; an index of 0 is
    /// a whole array of one host.</summary>
    public static ReadOnlySpan<byte> HostIn(byte[] bytes, int at) => at == 0 ? bytes : bytes.AsSpan(at, bytes[at - 1]);
}
