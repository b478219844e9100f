using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Vimbrel.Irc.Parsing;

/// <summary>The tag section of a line ("key=value;key2"), with the IRCv3 value unescaping. Pure.</summary>
internal static class MessageTags
{
    // Unescaped values up to this length are built on the stack.
    private const int StackValueLength = 256;

    private static readonly KeyValuePair<string, string?>[] None = [];

    /// <summary>
    /// Finds the first tag with this key in a tag section without cutting the others, and gives
    /// its value as written (escapes not undone; empty for a tag without a value).
    /// </summary>
    public static bool TryFindRaw(ReadOnlySpan<char> section, ReadOnlySpan<char> key, out ReadOnlySpan<char> rawValue)
    {
        while (!section.IsEmpty)
        {
            int end = section.IndexOf(';');
            var tag = end < 0 ? section : section[..end];
            int equals = tag.IndexOf('=');
            var name = equals < 0 ? tag : tag[..equals];
            if (!name.IsEmpty && name.SequenceEqual(key))
            {
                rawValue = equals < 0 ? default : tag[(equals + 1)..];
                return true;
            }

            section = end < 0 ? default : section[(end + 1)..];
        }

        rawValue = default;
        return false;
    }

    /// <summary>
    /// Parses the text between "@" and the first space in one pass: each tag is cut where it
    /// stands, and a value without a backslash is copied out as it is. Empty keys are passed over.
    /// </summary>
    public static KeyValuePair<string, string?>[] Parse(ReadOnlySpan<char> section)
    {
        var tags = new KeyValuePair<string, string?>[section.Count(';') + 1];
        int count = 0;
        int pos = 0;
        while (true)
        {
            // Keys are a few characters long: a plain loop finds their end sooner than a search.
            int keyStart = pos;
            while (pos < section.Length && section[pos] is not ('=' or ';'))
            {
                pos++;
            }

            var key = section[keyStart..pos];
            string? value = null;
            if (pos < section.Length && section[pos] == '=')
            {
                var rest = section[++pos..];
                int stop = rest.IndexOfAny(';', '\\');
                if (stop >= 0 && rest[stop] == '\\')
                {
                    value = Unescape(rest, stop, out stop);
                }
                else
                {
                    stop = stop < 0 ? rest.Length : stop;
                    value = stop == 0 ? string.Empty : rest[..stop].ToString();
                }

                pos += stop;
            }

            if (!key.IsEmpty)
            {
                tags[count++] = new KeyValuePair<string, string?>(KnownKey(key) ?? key.ToString(), value);
            }

            if (pos >= section.Length)
            {
                break;
            }

            pos++;
        }

        return count == tags.Length ? tags : count == 0 ? None : tags[..count];
    }

    // The value at the start of text, whose first backslash is at firstSlash, up to the ";" that
    // ends it; length is how much of text it took. The buffer is as long as this value alone,
    // never the rest of the section: sized by the rest, a section of many escaped values would
    // cost time and memory in the square of its length. Kept apart so that the plain path carries
    // no buffer.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string Unescape(ReadOnlySpan<char> text, int firstSlash, out int length)
    {
        // No escape stands for a ";", so the first one ends the value.
        int end = text[firstSlash..].IndexOf(';');
        var value = end < 0 ? text : text[..(firstSlash + end)];
        length = value.Length;
        return Unescape(value);
    }

    /// <summary>One value as the line writes it (no ";" in it), unescaped into a new string.</summary>
    public static string Unescape(ReadOnlySpan<char> value)
    {
        Span<char> output = value.Length <= StackValueLength ? stackalloc char[StackValueLength] : new char[value.Length];
        return output[..UnescapeInto(value, output)].ToString();
    }

    /// <summary>
    /// Unescapes one value as the line writes it (no ";" in it) into output, at least as long as
    /// the value, and gives how many characters it wrote. "\:" stands for ";", "\s" for a space,
    /// "\\" for a backslash, "\r" for CR and "\n" for LF; any other escaped character stands for
    /// itself, and a lone backslash at the end of the value is dropped.
    /// </summary>
    public static int UnescapeInto(ReadOnlySpan<char> value, Span<char> output) =>
        UnescapeInto(MemoryMarshal.Cast<char, ushort>(value), MemoryMarshal.Cast<char, ushort>(output));

    /// <summary>
    /// A tag's value as written, unescaped into <paramref name="destination"/> when it has a
    /// backslash, else copied; gives how many elements it wrote.
    /// </summary>
    /// <exception cref="ArgumentException">The buffer is shorter than the value as written.</exception>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int CopyUnescaped<T>(ReadOnlySpan<T> rawValue, bool escaped, Span<T> destination)
        where T : unmanaged, IBinaryInteger<T>
    {
        if (destination.Length < rawValue.Length)
        {
            ThrowShortBuffer();
        }

        if (!escaped)
        {
            rawValue.CopyTo(destination);
            return rawValue.Length;
        }

        return UnescapeInto(rawValue, destination);
    }

    // Apart, so that the copy inlined into a reader's loop carries no exception of its own.
    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowShortBuffer() =>
        throw new ArgumentException("The buffer is shorter than the value as written.", "destination");

    /// <summary>The same unescaping over UTF-8 bytes (every escape is ASCII) or UTF-16 units.</summary>
    public static int UnescapeInto<T>(ReadOnlySpan<T> value, Span<T> output)
        where T : unmanaged, IBinaryInteger<T>
    {
        T backslash = T.CreateTruncating('\\');
        int firstSlash = value.IndexOf(backslash);
        if (firstSlash < 0)
        {
            value.CopyTo(output);
            return value.Length;
        }

        value[..firstSlash].CopyTo(output);
        int written = firstSlash;
        for (int i = firstSlash; i < value.Length; i++)
        {
            T c = value[i];
            if (c != backslash)
            {
                output[written++] = c;
                continue;
            }

            if (++i == value.Length)
            {
                break;
            }

            output[written++] = Unescaped(value[i]);
        }

        return written;
    }

    /// <summary>Writes a value as a tag section writes it: the reverse of <see cref="UnescapeInto{T}"/>.</summary>
    public static void AppendEscaped(StringBuilder into, string value)
    {
        foreach (char c in value)
        {
            _ = c switch
            {
                ';' => into.Append(@"\:"),
                ' ' => into.Append(@"\s"),
                '\\' => into.Append(@"\\"),
                '\r' => into.Append(@"\r"),
                '\n' => into.Append(@"\n"),
                _ => into.Append(c),
            };
        }
    }

    // What the character after a backslash stands for.
    private static T Unescaped<T>(T escaped)
        where T : unmanaged, IBinaryInteger<T> =>
        escaped == T.CreateTruncating(':') ? T.CreateTruncating(';')
        : escaped == T.CreateTruncating('s') ? T.CreateTruncating(' ')
        : escaped == T.CreateTruncating('r') ? T.CreateTruncating('\r')
        : escaped == T.CreateTruncating('n') ? T.CreateTruncating('\n')
        : escaped;

    private static string? KnownKey(ReadOnlySpan<char> key) => key switch
    {
        "time" => "time",
        "msgid" => "msgid",
        "account" => "account",
        "batch" => "batch",
        "label" => "label",
        "t" => "t",
        _ => null,
    };
}
