namespace Vimbrel.Session;

/// <summary>
/// The session's transcript: rich text that only grows, stored so that an append costs time in
/// proportion to the entry and a reader can take just what was appended since its last look.
/// <para>The text lives in fixed-size character chunks: an append copies only the entry (a string
/// that is concatenated copies the whole transcript on every append), a chunk is never moved once
/// written, and the position of any character is found by division, so reading a tail costs the
/// tail alone. Each chunk stays below the large-object threshold of the garbage collector.</para>
/// <para>Not synchronised: the session lock guards it. Thread: whoever holds that lock.</para>
/// </summary>
public sealed class Transcript
{
    // 32,768 chars are 64 KiB, under the 85,000-byte threshold of the large-object heap; at a
    // million 60-character entries the chunk list holds about 1,800 references.
    internal const int ChunkSize = 1 << 15;

    private readonly List<char[]> chunks = [];

    /// <summary>Characters held. It only grows, so it doubles as the change count.</summary>
    public long Length { get; private set; }

    /// <summary>Appends one whole entry.</summary>
    public void Append(string entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var rest = entry.AsSpan();
        while (!rest.IsEmpty)
        {
            int offset = (int)(Length % ChunkSize);
            if (offset == 0)
            {
                chunks.Add(new char[ChunkSize]);
            }

            int take = Math.Min(rest.Length, ChunkSize - offset);
            rest[..take].CopyTo(chunks[^1].AsSpan(offset));
            rest = rest[take..];
            Length += take;
        }
    }

    /// <summary>The text from character <paramref name="start"/> to the end ("" when nothing is newer).</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="start"/> is negative or past <see cref="Length"/>.</exception>
    /// <exception cref="OverflowException">The text asked for is longer than a string can be.</exception>
    public string ReadFrom(long start)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(start, Length);
        if (start == Length)
        {
            return "";
        }

        return string.Create(checked((int)(Length - start)), (Transcript: this, Start: start), static (target, state) =>
        {
            var chunkList = state.Transcript.chunks;
            int index = (int)(state.Start / ChunkSize);
            int offset = (int)(state.Start % ChunkSize);
            while (!target.IsEmpty)
            {
                int take = Math.Min(target.Length, ChunkSize - offset);
                chunkList[index].AsSpan(offset, take).CopyTo(target);
                target = target[take..];
                index++;
                offset = 0;
            }
        });
    }

    /// <summary>The whole text.</summary>
    public override string ToString() => ReadFrom(0);
}
