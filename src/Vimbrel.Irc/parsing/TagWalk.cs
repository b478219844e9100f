using System.Runtime.CompilerServices;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Vimbrel.Irc.Parsing;

/// <summary>
/// Walks a tag section ("key=value;key2") tag by tag, as UTF-8 bytes or as UTF-16 characters
/// (<typeparamref name="T"/> is <see cref="byte"/> or <see cref="ushort"/>): the reader's cursor
/// behind <see cref="TagReader"/> and <see cref="Utf8TagReader"/>. The separators of 64 elements
/// at a time are found in one pass of vector compares, three bit masks (";", "=", backslash), and
/// each tag's ends are then read off the masks; a section of many short tags no longer costs a
/// compare or two for each of its characters. Thread: the one that made it (it lives on the stack).
/// </summary>
internal ref struct TagWalk<T>
    where T : unmanaged, IBinaryInteger<T>
{
    // The masks cover this many elements from windowStart.
    private const int Window = 64;

    private readonly ReadOnlySpan<T> section;

    // Where the next tag starts; past the section's end once the last tag was read.
    private int next;

    // The masks' window: bit i stands for section[windowStart + i]. It starts a whole window
    // before the section so that the first search fills it.
    private int windowStart;
    private ulong semicolons;
    private ulong equalSigns;
    private ulong backslashes;

    /// <param name="section">The text between "@" and the space, as the line writes it.</param>
    public TagWalk(ReadOnlySpan<T> section)
    {
        this.section = section;
        next = section.IsEmpty ? 1 : 0;
        windowStart = -Window;
    }

    /// <summary>Where the current tag's key starts.</summary>
    public int KeyStart { get; private set; }

    /// <summary>The current tag's key length, never 0.</summary>
    public int KeyLength { get; private set; }

    /// <summary>Where the current tag's value starts (as written, escapes in it).</summary>
    public int ValueStart { get; private set; }

    /// <summary>The current tag's value length as written; -1 when the tag has no value.</summary>
    public int ValueLength { get; private set; }

    /// <summary>Whether the current value has a backslash, so an escape to undo.</summary>
    public bool Escaped { get; private set; }

    /// <summary>Moves to the next tag with a key (tags with an empty key are passed over); false
    /// past the last.</summary>
    public bool MoveNext()
    {
        while (next <= section.Length)
        {
            // No escape stands for a ";", so the first one after the key ends the tag.
            int start = next;
            int stop = Find(start, value: false);
            if (stop == section.Length || section[stop] == T.CreateTruncating(';'))
            {
                next = stop + 1;
                if (stop > start)
                {
                    KeyStart = start;
                    KeyLength = stop - start;
                    ValueStart = stop;
                    ValueLength = -1;
                    Escaped = false;
                    return true;
                }

                continue;
            }

            int valueStart = stop + 1;
            int end = Find(valueStart, value: true);
            next = end + 1;
            if (stop > start)
            {
                KeyStart = start;
                KeyLength = stop - start;
                ValueStart = valueStart;
                ValueLength = end - valueStart;
                Escaped = HasBackslash(valueStart, end);
                return true;
            }
        }

        return false;
    }

    // The first ";" (value) or the first ";" or "=" (key) at or after from; the section's length
    // when there is none.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Find(int from, bool value)
    {
        while (true)
        {
            int offset = from - windowStart;
            if (offset < Window)
            {
                ulong marks = (value ? semicolons : semicolons | equalSigns) >> offset;
                if (marks != 0)
                {
                    return from + BitOperations.TrailingZeroCount(marks);
                }

                from = windowStart + Window;
            }

            if (from >= section.Length)
            {
                return section.Length;
            }

            Mark(from);
        }
    }

    // Whether section[from..end) has a backslash. The value was just searched, so the window
    // holds its end; a value longer than the window is looked at again from its start.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly bool HasBackslash(int from, int end)
    {
        if (from >= windowStart && end - windowStart <= Window)
        {
            int offset = from - windowStart;
            int length = end - from;
            ulong inValue = length == Window ? ulong.MaxValue : ((1UL << length) - 1) << offset;
            return (backslashes & inValue) != 0;
        }

        return section[from..end].Contains(T.CreateTruncating('\\'));
    }

    /// <summary>
    /// Fills the first window's masks from the section's UTF-8 bytes when each byte decoded to one
    /// of its characters (ASCII, as tags are), so that the separators stand at the same places:
    /// a vector holds twice as many bytes as characters. Call it before the first
    /// <see cref="MoveNext"/>.
    /// </summary>
    public void MarkFirstWindow(ReadOnlySpan<byte> sameSection)
    {
        windowStart = 0;
        Mark(sameSection[..Math.Min(Window, sameSection.Length)]);
    }

    // Fills the masks for the window that starts at from.
    private void Mark(int from)
    {
        windowStart = from;
        Mark(section.Slice(from, Math.Min(Window, section.Length - from)));
    }

    private void Mark<TWindow>(ReadOnlySpan<TWindow> window)
        where TWindow : unmanaged, IBinaryInteger<TWindow>
    {
        semicolons = equalSigns = backslashes = 0;
        if (Vector128.IsHardwareAccelerated && window.Length >= Vector128<TWindow>.Count)
        {
            MarkByVectors(window);
        }
        else
        {
            for (int i = 0; i < window.Length; i++)
            {
                TWindow c = window[i];
                semicolons |= (c == TWindow.CreateTruncating(';') ? 1UL : 0) << i;
                equalSigns |= (c == TWindow.CreateTruncating('=') ? 1UL : 0) << i;
                backslashes |= (c == TWindow.CreateTruncating('\\') ? 1UL : 0) << i;
            }
        }
    }

    // Vectors of the window's elements, the last one overlapping the one before it so that no
    // load reads past the window; its bits for elements already marked are shifted out. (Wider
    // vectors were measured no faster on sections of a few tags.)
    private void MarkByVectors<TWindow>(ReadOnlySpan<TWindow> window)
        where TWindow : unmanaged, IBinaryInteger<TWindow>
    {
        int count = Vector128<TWindow>.Count;
        ref TWindow first = ref MemoryMarshal.GetReference(window);
        for (int i = 0; i < window.Length; i += count)
        {
            int at = Math.Min(i, window.Length - count);
            var chunk = Vector128.LoadUnsafe(ref first, (nuint)at);
            int skip = i - at;
            semicolons |= ((ulong)Vector128.Equals(chunk, Vector128.Create(TWindow.CreateTruncating(';'))).ExtractMostSignificantBits() >> skip) << i;
            equalSigns |= ((ulong)Vector128.Equals(chunk, Vector128.Create(TWindow.CreateTruncating('='))).ExtractMostSignificantBits() >> skip) << i;
            backslashes |= ((ulong)Vector128.Equals(chunk, Vector128.Create(TWindow.CreateTruncating('\\'))).ExtractMostSignificantBits() >> skip) << i;
        }
    }
}
