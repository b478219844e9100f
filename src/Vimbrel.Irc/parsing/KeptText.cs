namespace Vimbrel.Irc.Parsing;

/// <summary>
/// A text an event carries as the UTF-8 bytes it arrived in, decoded into a string only when a
/// reader asks for it: a subscriber that never reads a message's text costs no string for it.
/// The bytes are never written again once kept, so any thread may read them.
/// </summary>
internal readonly record struct KeptText(byte[] Bytes, int Start, int Length)
{
    public static KeptText Empty { get; } = new([], 0, 0);

    public string Decode() => Length == 0 ? string.Empty : LineBytes.Decode(Bytes.AsSpan(Start, Length));
}

/// <summary>
/// Where a reading thread keeps the texts its events carry: they are copied one after another
/// into chunks of <see cref="ChunkSize"/> bytes, so keeping a text costs its bytes and no object.
/// A chunk lives as long as any event that holds a text in it. Not thread-safe: the reading
/// thread that owns it.
/// </summary>
internal sealed class TextKeep
{
    /// <summary>64 KB: a thousand-odd chat texts to a chunk, so its header and the parts its lines
    /// share (see the message events) come to a few hundredths of a byte a line, and it stays below
    /// the runtime's large objects; a chunk held by one kept event costs little.</summary>
    public const int ChunkSize = 64 * 1024;

    private byte[] chunk = new byte[ChunkSize];
    private int used;

    public KeptText Keep(ReadOnlySpan<byte> utf8)
    {
        if (utf8.IsEmpty)
        {
            return KeptText.Empty;
        }

        if (utf8.Length > ChunkSize - used)
        {
            // The old chunk stays with the events that hold its texts.
            chunk = new byte[Math.Max(ChunkSize, utf8.Length)];
            used = 0;
        }

        utf8.CopyTo(chunk.AsSpan(used));
        var kept = new KeptText(chunk, used, utf8.Length);
        used += utf8.Length;
        return kept;
    }
}
