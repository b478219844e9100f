using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vimbrel.Irc.Parsing;

/// <summary>
/// The tags of one message read in place, in line order: each is cut from the line as the reader
/// reaches it, and nothing is allocated. Tags with an empty key are passed over, as in
/// <see cref="IrcMessage.Tags"/>. Use with foreach over <see cref="IrcMessage.ReadTags"/>.
/// Thread: the one that made it (it lives on that thread's stack).
/// </summary>
public ref struct TagReader
{
    private readonly IReadOnlyList<KeyValuePair<string, string?>>? made;
    private readonly ReadOnlySpan<char> section;
    private TagWalk<ushort> walk;
    private int next;

    // The tag reached last, of a message made by its initializer.
    private KeyValuePair<string, string?> madeTag;

    /// <summary>Over a tag section as the line writes it (the text between "@" and the space).</summary>
    internal TagReader(ReadOnlySpan<char> section)
    {
        this.section = section;
        walk = new TagWalk<ushort>(MemoryMarshal.Cast<char, ushort>(section));
    }

    /// <summary>Over a tag section decoded from <paramref name="utf8"/>, its bytes.</summary>
    internal TagReader(ReadOnlySpan<char> section, ReadOnlySpan<byte> utf8)
        : this(section)
    {
        if (utf8.Length == section.Length && !section.IsEmpty)
        {
            walk.MarkFirstWindow(utf8);
        }
    }

    /// <summary>Over the tags of a message made by its initializer, whose values are unescaped already.</summary>
    internal TagReader(IReadOnlyList<KeyValuePair<string, string?>> made) => this.made = made;

    /// <summary>The tag reached by the last <see cref="MoveNext"/>.</summary>
    public readonly MessageTag Current
    {
        // Inlined, so that the tag's slices are not returned through memory.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => made is not null
            ? new MessageTag(madeTag.Key, madeTag.Value, madeTag.Value is not null, escaped: false)
            : new MessageTag(
                section.Slice(walk.KeyStart, walk.KeyLength),
                walk.ValueLength < 0 ? default : section.Slice(walk.ValueStart, walk.ValueLength),
                hasValue: walk.ValueLength >= 0,
                walk.Escaped);
    }

    /// <summary>Itself, so that foreach reads it.</summary>
    public readonly TagReader GetEnumerator() => this;

    /// <summary>Moves to the next tag; false past the last.</summary>
    public bool MoveNext()
    {
        if (made is null)
        {
            return walk.MoveNext();
        }

        if (next >= made.Count)
        {
            return false;
        }

        madeTag = made[next++];
        return true;
    }
}

/// <summary>
/// One tag as a slice of its line. The value is as the line writes it: <see cref="CopyValueTo"/>
/// undoes its escapes into the caller's buffer, <see cref="Value"/> into a string of its own.
/// Thread: the one that read it.
/// </summary>
public readonly ref struct MessageTag
{
    // Whether the value has a backslash whose escape is still to be undone.
    private readonly bool escaped;

    internal MessageTag(ReadOnlySpan<char> key, ReadOnlySpan<char> rawValue, bool hasValue, bool escaped)
    {
        Key = key;
        RawValue = rawValue;
        HasValue = hasValue;
        this.escaped = escaped;
    }

    /// <summary>The key, never empty.</summary>
    public ReadOnlySpan<char> Key { get; }

    /// <summary>The value with its escapes still in it (empty when the tag has none).</summary>
    public ReadOnlySpan<char> RawValue { get; }

    /// <summary>Whether the tag has a value ("key=" has an empty one; "key" none).</summary>
    public bool HasValue { get; }

    /// <summary>The value unescaped as a new string (null when the tag has no value), as
    /// <see cref="IrcMessage.Tags"/> gives it.</summary>
    public string? Value => !HasValue ? null : RawValue.IsEmpty ? string.Empty : escaped ? MessageTags.Unescape(RawValue) : RawValue.ToString();

    /// <summary>
    /// Writes the value unescaped into <paramref name="destination"/> and gives how many characters
    /// it wrote. Unescaping never lengthens a value, so a buffer of <see cref="RawValue"/>'s length
    /// is always enough.
    /// </summary>
    /// <exception cref="ArgumentException">The buffer is shorter than <see cref="RawValue"/>.</exception>
    public int CopyValueTo(Span<char> destination) =>
        MessageTags.CopyUnescaped(MemoryMarshal.Cast<char, ushort>(RawValue), escaped, MemoryMarshal.Cast<char, ushort>(destination));
}
