using System.Runtime.CompilerServices;

namespace Vimbrel.Irc.Parsing;

/// <summary>
/// The tags of one message read in place as UTF-8, in line order, for a reader that wants bytes
/// (to compare a key with a literal, keep a value as bytes, or write it on): nothing is decoded
/// and nothing is allocated. Tags with an empty key are passed over, as in
/// <see cref="IrcMessage.Tags"/>. Use with foreach over <see cref="IrcMessage.ReadTagsUtf8"/>.
/// Thread: the one that made it (it lives on that thread's stack).
/// </summary>
public ref struct Utf8TagReader
{
    private readonly ReadOnlySpan<byte> section;
    private TagWalk<byte> walk;

    /// <summary>Over a tag section in UTF-8 as the line writes it (the bytes between "@" and the space).</summary>
    internal Utf8TagReader(ReadOnlySpan<byte> section)
    {
        this.section = section;
        walk = new TagWalk<byte>(section);
    }

    /// <summary>The tag reached by the last <see cref="MoveNext"/>.</summary>
    public readonly Utf8MessageTag Current
    {
        // Inlined, so that the tag's slices are not returned through memory.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => new(
            section.Slice(walk.KeyStart, walk.KeyLength),
            walk.ValueLength < 0 ? default : section.Slice(walk.ValueStart, walk.ValueLength),
            hasValue: walk.ValueLength >= 0,
            walk.Escaped);
    }

    /// <summary>Itself, so that foreach reads it.</summary>
    public readonly Utf8TagReader GetEnumerator() => this;

    /// <summary>Moves to the next tag; false past the last.</summary>
    public bool MoveNext() => walk.MoveNext();
}

/// <summary>
/// One tag as a slice of its line's UTF-8 bytes. The value is as the line writes it:
/// <see cref="CopyValueTo"/> undoes its escapes into the caller's buffer, <see cref="Value"/>
/// makes the string <see cref="IrcMessage.Tags"/> gives. Thread: the one that read it.
/// </summary>
public readonly ref struct Utf8MessageTag
{
    // Values up to this many bytes are decoded on the stack when made a string.
    private const int StackValueLength = 256;

    // Whether the value has a backslash whose escape is still to be undone.
    private readonly bool escaped;

    internal Utf8MessageTag(ReadOnlySpan<byte> key, ReadOnlySpan<byte> rawValue, bool hasValue, bool escaped)
    {
        Key = key;
        RawValue = rawValue;
        HasValue = hasValue;
        this.escaped = escaped;
    }

    /// <summary>The key in UTF-8, never empty.</summary>
    public ReadOnlySpan<byte> Key { get; }

    /// <summary>The value in UTF-8 with its escapes still in it (empty when the tag has none).</summary>
    public ReadOnlySpan<byte> RawValue { get; }

    /// <summary>Whether the tag has a value ("key=" has an empty one; "key" none).</summary>
    public bool HasValue { get; }

    /// <summary>
    /// The value decoded and unescaped as a new string (null when the tag has no value), exactly as
    /// <see cref="IrcMessage.Tags"/> gives it: the bytes are decoded first (invalid ones read as
    /// U+FFFD) and the escapes undone in the characters.
    /// </summary>
    public string? Value
    {
        get
        {
            if (!HasValue)
            {
                return null;
            }

            if (!escaped)
            {
                return LineBytes.Decode(RawValue);
            }

            Span<char> chars = RawValue.Length <= StackValueLength ? stackalloc char[StackValueLength] : new char[RawValue.Length];
            int decoded = LineBytes.DecodeInto(RawValue, chars);
            return MessageTags.Unescape(chars[..decoded]);
        }
    }

    /// <summary>
    /// Writes the value's bytes with its escapes undone into <paramref name="destination"/> and
    /// gives how many bytes it wrote. Every escape is ASCII, so valid UTF-8 stays valid. Unescaping
    /// never lengthens a value, so a buffer of <see cref="RawValue"/>'s length is always enough.
    /// </summary>
    /// <exception cref="ArgumentException">The buffer is shorter than <see cref="RawValue"/>.</exception>
    public int CopyValueTo(Span<byte> destination) => MessageTags.CopyUnescaped(RawValue, escaped, destination);
}
