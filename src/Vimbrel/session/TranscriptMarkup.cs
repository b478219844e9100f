using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Text;

namespace Vimbrel.Session;

/// <summary>Where made-safe text goes: the transcript's chunks, or a string being built. Thread: its owner's.</summary>
public interface IMarkupWriter
{
    /// <summary>Adds <paramref name="text"/> as it stands.</summary>
    void Write(ReadOnlySpan<char> text);
}

/// <summary>
/// The transcript's markup. The session writes colour spans as "&lt;color=#RRGGBB&gt;" ... "&lt;/color&gt;"
/// and ends every line with its own LF. Text from outside (nicknames, message texts, the user's own
/// line) goes in made safe by one rule, so that it shows literally and can neither restyle the
/// session's words, nor start a line of its own, nor move the session's words around it:
/// <list type="bullet">
/// <item>every "&amp;" as "&amp;amp;" and every "&lt;" as "&amp;lt;": it cannot open, close or restyle a span;</item>
/// <item>every line break (CR, LF, VT, FF, NEL U+0085, LINE SEPARATOR U+2028, PARAGRAPH SEPARATOR
/// U+2029) as the visible "␤" (U+2424): a line of the view is always exactly one entry line, so a
/// nickname or a message cannot draw what looks like another entry;</item>
/// <item>the bidirectional embedding, override and isolate controls (U+202A–U+202E, U+2066–U+2069)
/// dropped, and text that the session's own words follow on its line (a nickname) wrapped in FSI
/// U+2068 ... PDI U+2069 when it holds a right-to-left character (Hebrew, Arabic and the other
/// right-to-left scripts, or RLM): it is laid out as one isolated unit and cannot reorder the
/// session's own words (": ", " joined.") or the text after them. Text that ends its line (a message)
/// has nothing of the session's after it to move, and goes in without the wrapping.</item>
/// </list>
/// Text without any of these characters goes in unchanged. The view never reads this form: it draws
/// the entries themselves (<see cref="TranscriptEntry"/>); this is the room's <c>Chat</c> text only.
/// <para>Pure and stateless. Thread: any.</para>
/// </summary>
public static class TranscriptMarkup
{
    private const string EscapedLess = "&lt;";
    private const string EscapedAmpersand = "&amp;";
    // What a line break in outside text shows as: SYMBOL FOR NEWLINE.
    private const string Placeholder = "\u2424";
    private const string FirstStrongIsolate = "\u2068";
    private const string PopDirectionalIsolate = "\u2069";

    // The ASCII characters the rule changes; anything else it changes lies above ASCII.
    private static readonly SearchValues<char> AsciiSpecial = SearchValues.Create("&<\n\r\v\f");

    // Printable ASCII but "&" and "<": bytes the rule leaves as they are, and no control code among them.
    private static readonly SearchValues<byte> PlainBytes = SearchValues.Create(
        [.. Enumerable.Range(' ', '~' - ' ' + 1).Select(b => (byte)b).Where(b => b is not (byte)'&' and not (byte)'<')]);

    // Nicknames and other short texts are checked one character at a time: the vector searches'
    // set-up costs more than the few characters (a nickname is read for every line of a flood).
    private const int ShortText = 32;

    /// <summary>
    /// Makes outside text safe for the transcript (the rule above); <paramref name="endsLine"/> says
    /// that nothing of the session's follows it on its line.
    /// </summary>
    public static string Escape(string text, bool endsLine = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (FirstSpecial(text) < 0)
        {
            return text;
        }

        var builder = new StringMarkupWriter(new StringBuilder(text.Length + 8));
        WriteOutside(text, builder, endsLine);
        return builder.Text.ToString();
    }

    /// <summary>
    /// Outside text as a view draws it: the rule above without the two entities, which only the text
    /// form needs: every line break as "␤", the bidirectional controls dropped and, unless
    /// <paramref name="endsLine"/>, right-to-left text isolated.
    /// </summary>
    public static string Shown(string text, bool endsLine = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (FirstSpecial(text) < 0)
        {
            return text;
        }

        var builder = new StringMarkupWriter(new StringBuilder(text.Length + 8));
        WriteOutside(text, builder, endsLine, entities: false);
        return builder.Text.ToString();
    }

    /// <summary>
    /// Whether the text of <paramref name="utf8"/> is printable ASCII without "&amp;" and "&lt;", as most
    /// chat is: it goes in unchanged wherever it stands, so its made-safe form is as long as it has
    /// bytes, and it holds no control code (no formatting, no line break).
    /// </summary>
    internal static bool Unchanged(ReadOnlySpan<byte> utf8) => utf8.IndexOfAnyExcept(PlainBytes) < 0;

    /// <summary>
    /// <see cref="Unchanged"/> and, when it holds, the text widened into <paramref name="into"/> (at
    /// least as long), in one pass over the bytes: the test of a flood's every line and the copy its
    /// mention search reads, sixteen bytes at a time. False leaves <paramref name="into"/> undefined.
    /// </summary>
    internal static bool WidenedIfUnchanged(ReadOnlySpan<byte> utf8, Span<char> into)
    {
        int i = 0;
        if (Vector128.IsHardwareAccelerated && utf8.Length >= Vector128<byte>.Count)
        {
            ref byte from = ref MemoryMarshal.GetReference(utf8);
            ref ushort to = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(into[..utf8.Length]));
            var lowest = Vector128.Create((byte)' ');
            var span = Vector128.Create((byte)('~' - ' '));
            var ampersand = Vector128.Create((byte)'&');
            var less = Vector128.Create((byte)'<');
            for (; ; i += Vector128<byte>.Count)
            {
                // The last sixteen bytes are read once more from where they end, overlapping.
                if (i > utf8.Length - Vector128<byte>.Count)
                {
                    if (i == utf8.Length)
                    {
                        break;
                    }

                    i = utf8.Length - Vector128<byte>.Count;
                }

                var bytes = Vector128.LoadUnsafe(ref from, (nuint)i);
                var outside = Vector128.GreaterThan(bytes - lowest, span) | Vector128.Equals(bytes, ampersand) | Vector128.Equals(bytes, less);
                if (outside != Vector128<byte>.Zero)
                {
                    return false;
                }

                var (lower, upper) = Vector128.Widen(bytes);
                lower.StoreUnsafe(ref to, (nuint)i);
                upper.StoreUnsafe(ref to, (nuint)(i + Vector128<ushort>.Count));
            }

            return true;
        }

        for (; i < utf8.Length; i++)
        {
            byte b = utf8[i];
            if (!PlainBytes.Contains(b))
            {
                return false;
            }

            into[i] = (char)b;
        }

        return true;
    }

    /// <summary>
    /// Writes outside text made safe (the rule above) to <paramref name="writer"/>;
    /// <paramref name="endsLine"/> says that nothing of the session's follows it on its line.
    /// Thread: the writer's.
    /// </summary>
    public static void WriteOutside<TWriter>(ReadOnlySpan<char> text, TWriter writer, bool endsLine = false)
        where TWriter : IMarkupWriter, allows ref struct => WriteOutside(text, writer, endsLine, entities: true);

    /// <summary>
    /// The length of <paramref name="text"/> made safe (<see cref="WriteOutside{TWriter}(ReadOnlySpan{char}, TWriter, bool)"/>),
    /// counted without writing it: its own length when the rule leaves it as it is, as it leaves nearly every nickname.
    /// </summary>
    internal static int OutsideLength(ReadOnlySpan<char> text, bool endsLine = false)
    {
        if (FirstSpecial(text) < 0)
        {
            return text.Length;
        }

        int count = 0;
        WriteOutside(text, new MarkupCounter(ref count), endsLine);
        return count;
    }

    private static void WriteOutside<TWriter>(ReadOnlySpan<char> text, TWriter writer, bool endsLine, bool entities)
        where TWriter : IMarkupWriter, allows ref struct
    {
        int special = FirstSpecial(text);
        if (special < 0)
        {
            writer.Write(text);
            return;
        }

        // Nothing before the first special character is right-to-left: it would have been special.
        bool isolate = !endsLine && ContainsRightToLeft(text[special..]);
        if (isolate)
        {
            writer.Write(FirstStrongIsolate);
        }

        writer.Write(text[..special]);
        int plain = special;
        for (int i = special; i < text.Length; i++)
        {
            string? replacement = text[i] switch
            {
                '&' when entities => EscapedAmpersand,
                '<' when entities => EscapedLess,
                var c when IsLineBreak(c) => Placeholder,
                var c when IsBidiControl(c) => "",
                _ => null,
            };
            if (replacement is null)
            {
                continue;
            }

            writer.Write(text[plain..i]);
            writer.Write(replacement);
            plain = i + 1;
        }

        writer.Write(text[plain..]);
        if (isolate)
        {
            writer.Write(PopDirectionalIsolate);
        }
    }

    // The index of the first character the rule may change, or -1 when the text goes in unchanged.
    private static int FirstSpecial(ReadOnlySpan<char> text)
    {
        if (text.Length <= ShortText)
        {
            for (int i = 0; i < text.Length; i++)
            {
                char c = text[i];
                if (c < '\u0080' ? c is '&' or '<' or '\n' or '\r' or '\v' or '\f' : IsLineBreak(c) || IsBidiControl(c) || IsRightToLeft(c))
                {
                    return i;
                }
            }

            return -1;
        }

        int ascii = text.IndexOfAny(AsciiSpecial);
        int above = text.IndexOfAnyExceptInRange('\0', '\u007f');
        if (above >= 0 && (ascii < 0 || above < ascii))
        {
            for (int i = above; i < text.Length && (ascii < 0 || i < ascii); i++)
            {
                if (IsLineBreak(text[i]) || IsBidiControl(text[i]) || IsRightToLeft(text[i]))
                {
                    return i;
                }
            }
        }

        return ascii;
    }

    private static bool ContainsRightToLeft(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            if (IsRightToLeft(c))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsLineBreak(char c) => c is '\n' or '\r' or '\v' or '\f' or '\u0085' or '\u2028' or '\u2029';

    private static bool IsBidiControl(char c) => c is (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    // The right-to-left blocks of the Basic Multilingual Plane (Hebrew to Arabic Extended, their
    // presentation forms), RLM, and the high surrogates of the right-to-left ranges above it
    // (U+10800–U+10FFF, U+1E800–U+1EFFF).
    private static bool IsRightToLeft(char c) =>
        c is (>= '\u0590' and <= '\u08FF') or '\u200F' or (>= '\uFB1D' and <= '\uFDFF') or (>= '\uFE70' and <= '\uFEFC')
            or '\uD802' or '\uD803' or '\uD83A' or '\uD83B';

    private readonly record struct StringMarkupWriter(StringBuilder Text) : IMarkupWriter
    {
        public void Write(ReadOnlySpan<char> text) => Text.Append(text);
    }
}

/// <summary>A markup writer that only counts, into the caller's local, so a count allocates nothing. Thread: its owner's.</summary>
internal ref struct MarkupCounter(ref int count) : IMarkupWriter
{
    private ref int count = ref count;

    /// <inheritdoc/>
    public readonly void Write(ReadOnlySpan<char> text) => count += text.Length;
}
