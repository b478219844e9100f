using System.Buffers;
using System.Globalization;
using System.Text;

namespace Vimbrel.Session;

/// <summary>One run of transcript text in one colour (null: the view's default colour). Immutable; any thread.</summary>
public readonly record struct TranscriptRun(string Text, uint? Rgb);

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
/// Text without any of these characters goes in unchanged. The reader undoes exactly the two entities;
/// it interprets only "&lt;color=#" with six hexadecimal digits and "&gt;", and "&lt;/color&gt;" that
/// closes an open span, and shows everything else as it stands.
/// <para>Pure and stateless. Thread: any.</para>
/// </summary>
public static class TranscriptMarkup
{
    private const string OpenPrefix = "<color=#";
    private const string Close = "</color>";
    private const string EscapedLess = "&lt;";
    private const string EscapedAmpersand = "&amp;";
    // What a line break in outside text shows as: SYMBOL FOR NEWLINE.
    private const string Placeholder = "\u2424";
    private const string FirstStrongIsolate = "\u2068";
    private const string PopDirectionalIsolate = "\u2069";

    // "<color=#" + six hex digits + ">".
    private const int OpenTagLength = 15;

    // The ASCII characters the rule changes; anything else it changes lies above ASCII.
    private static readonly SearchValues<char> AsciiSpecial = SearchValues.Create("&<\n\r\v\f");

    /// <summary>
    /// Makes outside text safe for the transcript (the rule above); <paramref name="endsLine"/> says
    /// that nothing of the session's follows it on its line. Thread: any.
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
    /// Writes outside text made safe (the rule above) to <paramref name="writer"/>;
    /// <paramref name="endsLine"/> says that nothing of the session's follows it on its line.
    /// Thread: the writer's.
    /// </summary>
    public static void WriteOutside<TWriter>(ReadOnlySpan<char> text, TWriter writer, bool endsLine = false)
        where TWriter : IMarkupWriter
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
                '&' => EscapedAmpersand,
                '<' => EscapedLess,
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

    /// <summary>
    /// Splits rich text into coloured runs with the escaping undone. Spans may nest; a run takes the
    /// colour of the innermost open span. A span still open at the end colours the text to the end.
    /// </summary>
    public static IReadOnlyList<TranscriptRun> Parse(string richText)
    {
        ArgumentNullException.ThrowIfNull(richText);
        var runs = new List<TranscriptRun>();
        var colours = new Stack<uint>();
        var text = new StringBuilder();
        var rest = richText.AsSpan();
        while (!rest.IsEmpty)
        {
            int special = rest.IndexOfAny('<', '&');
            if (special < 0)
            {
                text.Append(rest);
                break;
            }

            text.Append(rest[..special]);
            rest = rest[special..];
            if (TryReadOpenTag(rest, out uint rgb))
            {
                Flush(runs, text, colours);
                colours.Push(rgb);
                rest = rest[OpenTagLength..];
            }
            else if (colours.Count > 0 && rest.StartsWith(Close, StringComparison.Ordinal))
            {
                Flush(runs, text, colours);
                colours.Pop();
                rest = rest[Close.Length..];
            }
            else if (rest.StartsWith(EscapedLess, StringComparison.Ordinal))
            {
                text.Append('<');
                rest = rest[EscapedLess.Length..];
            }
            else if (rest.StartsWith(EscapedAmpersand, StringComparison.Ordinal))
            {
                text.Append('&');
                rest = rest[EscapedAmpersand.Length..];
            }
            else
            {
                text.Append(rest[0]);
                rest = rest[1..];
            }
        }

        Flush(runs, text, colours);
        return runs;
    }

    private static bool TryReadOpenTag(ReadOnlySpan<char> text, out uint rgb)
    {
        rgb = 0;
        return text.Length >= OpenTagLength
            && text.StartsWith(OpenPrefix, StringComparison.Ordinal)
            && text[OpenTagLength - 1] == '>'
            && uint.TryParse(text.Slice(OpenPrefix.Length, 6), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out rgb);
    }

    // Ends the current run; runs of one colour that meet (across "</color><color=#same>") merge.
    private static void Flush(List<TranscriptRun> runs, StringBuilder text, Stack<uint> colours)
    {
        if (text.Length == 0)
        {
            return;
        }

        uint? colour = colours.Count > 0 ? colours.Peek() : null;
        if (runs.Count > 0 && runs[^1].Rgb == colour)
        {
            runs[^1] = runs[^1] with { Text = runs[^1].Text + text };
        }
        else
        {
            runs.Add(new TranscriptRun(text.ToString(), colour));
        }

        text.Clear();
    }

    // The index of the first character the rule may change, or -1 when the text goes in unchanged.
    private static int FirstSpecial(ReadOnlySpan<char> text)
    {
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
