using System.Globalization;
using System.Text;

namespace Vimbrel.Session;

/// <summary>One run of transcript text in one colour (null: the view's default colour). Immutable; any thread.</summary>
public readonly record struct TranscriptRun(string Text, uint? Rgb);

/// <summary>
/// The transcript's markup. The session writes colour spans as "&lt;color=#RRGGBB&gt;" ... "&lt;/color&gt;".
/// Text from outside (nicknames, message texts, the user's own line) goes in escaped: every "&amp;" as
/// "&amp;amp;" and every "&lt;" as "&amp;lt;", so it can never open, close or restyle a span. The reader
/// undoes exactly these two; it interprets only "&lt;color=#" with six hexadecimal digits and "&gt;", and
/// "&lt;/color&gt;" that closes an open span, and shows everything else as it stands.
/// <para>Pure and stateless. Thread: any.</para>
/// </summary>
public static class TranscriptMarkup
{
    private const string OpenPrefix = "<color=#";
    private const string Close = "</color>";
    private const string EscapedLess = "&lt;";
    private const string EscapedAmpersand = "&amp;";

    // "<color=#" + six hex digits + ">".
    private const int OpenTagLength = 15;

    /// <summary>Escapes outside text for the transcript.</summary>
    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.AsSpan().IndexOfAny('&', '<') < 0)
        {
            return text;
        }

        // The ampersand first, or the one that "&lt;" brings in would be escaped again.
        return text.Replace("&", EscapedAmpersand, StringComparison.Ordinal).Replace("<", EscapedLess, StringComparison.Ordinal);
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
}
