using System.Runtime.CompilerServices;

namespace Vimbrel.Irc.Parsing;

/// <summary>
/// Where a line's tag section and prefix lie and where its command begins, found by one look at
/// its first bytes: the parse starts from it, and the reading thread finds it for every line of a
/// read before it handles the first, so that the sender cache can fetch each sender ahead. Places
/// are counted from the line's first byte. Immutable; any thread.
/// </summary>
internal readonly struct LineHead
{
    private LineHead(int tagsLength, int prefixStart, int prefixLength, int commandStart, string? refusal)
    {
        TagsLength = tagsLength;
        PrefixStart = prefixStart;
        PrefixLength = prefixLength;
        CommandStart = commandStart;
        Refusal = refusal;
    }

    /// <summary>The tag section's length (the bytes between "@" and the space); 0 for none.</summary>
    public int TagsLength { get; }

    /// <summary>Where the prefix begins, after its colon.</summary>
    public int PrefixStart { get; }

    /// <summary>The prefix's length, without its colon; 0 for none.</summary>
    public int PrefixLength { get; }

    /// <summary>Where the command begins; the line's length when it has none.</summary>
    public int CommandStart { get; }

    /// <summary>Why the line is no IRC message, as the parse says it; null when its head is one.</summary>
    public string? Refusal { get; }

    /// <summary>
    /// The head of <paramref name="line"/> (without CR LF). Only the head: a line may run on into
    /// the bytes after it, and then only a prefix followed by its space is one.
    /// </summary>
    /// <remarks>Inlined by hand: the ahead-of-time build called it once a line.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LineHead Of(ReadOnlySpan<byte> line)
    {
        int pos = 0;
        int tagsLength = 0;
        if (!line.IsEmpty && line[0] == (byte)'@')
        {
            int end = line.IndexOf((byte)' ');
            if (end < 0)
            {
                return Refused("The line has tags but no command.");
            }

            tagsLength = end - 1;
            pos = end;
        }

        pos = LineBytes.SkipSpaces(line, pos);
        if (pos < line.Length && line[pos] == (byte)':')
        {
            int prefix = line[(pos + 1)..].IndexOf((byte)' ');
            if (prefix <= 0)
            {
                return Refused(prefix == 0 ? "The line has an empty prefix." : "The line has a prefix but no command.");
            }

            return new(tagsLength, pos + 1, prefix, LineBytes.SkipSpaces(line, pos + 1 + prefix), null);
        }

        return new(tagsLength, 0, 0, pos, null);
    }

    private static LineHead Refused(string why) => new(0, 0, 0, 0, why);
}
