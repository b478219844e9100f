using System.Buffers;

namespace Vimbrel.Session;

/// <summary>A text with its formatting codes consumed, and the spans of formatting they made. Immutable; any thread.</summary>
public readonly record struct FormattedText(string Text, IReadOnlyList<FormatSpan> Spans);

/// <summary>
/// Reads IRC formatting codes into plain text and <see cref="FormatSpan"/>s: bold (0x02), italic
/// (0x1D), underline (0x1F), strikethrough (0x1E), monospace (0x11) and reverse (0x16) each toggle
/// their style; reset (0x0F) ends every style and colour; colour (0x03) takes one or two digits of
/// foreground and, after a comma, one or two of background (the comma stays text when no digit follows
/// it), and alone resets both colours; hex colour (0x04) takes six hex digits and, after a comma, six
/// more, and alone resets both. Colour 99 is the default. Every code and the digits it takes are
/// consumed, so nothing of them shows. Pure; any thread.
/// </summary>
public static class FormattingCodes
{
    /// <summary>The colour value of a hex colour: this bit over the 24 bits of 0xRRGGBB.</summary>
    public const int HexColour = 0x1000000;

    private const char Bold = '\u0002';
    private const char Colour = '\u0003';
    private const char Hex = '\u0004';
    private const char Reset = '\u000F';
    private const char Monospace = '\u0011';
    private const char Reverse = '\u0016';
    private const char Italic = '\u001D';
    private const char Strikethrough = '\u001E';
    private const char Underline = '\u001F';

    // The numbered colour that means "the default" rather than a colour of the palette.
    private const int DefaultColourNumber = 99;

    private static readonly SearchValues<char> Codes = SearchValues.Create("\u0002\u0003\u0004\u000F\u0011\u0016\u001D\u001E\u001F");

    // The same codes as UTF-8 bytes: each is an ASCII control byte, which never stands inside a
    // multi-byte character.
    private static readonly SearchValues<byte> CodeBytes = SearchValues.Create("\u0002\u0003\u0004\u000F\u0011\u0016\u001D\u001E\u001F"u8);

    /// <summary>The text without its codes, and the formatting they made, in order of start; a text
    /// without codes comes back as it is, with no spans.</summary>
    public static FormattedText Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.AsSpan().IndexOfAny(Codes) < 0)
        {
            return new FormattedText(text, []);
        }

        var plain = new System.Text.StringBuilder(text.Length);
        var spans = new List<FormatSpan>();
        var state = new Format(TextStyle.None, -1, -1);
        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (!Codes.Contains(c))
            {
                plain.Append(c);
                i++;
                continue;
            }

            var next = state;
            i++;
            switch (c)
            {
                case Bold:
                    next = state with { Style = state.Style ^ TextStyle.Bold };
                    break;
                case Italic:
                    next = state with { Style = state.Style ^ TextStyle.Italic };
                    break;
                case Underline:
                    next = state with { Style = state.Style ^ TextStyle.Underline };
                    break;
                case Strikethrough:
                    next = state with { Style = state.Style ^ TextStyle.Strikethrough };
                    break;
                case Monospace:
                    next = state with { Style = state.Style ^ TextStyle.Monospace };
                    break;
                case Reverse:
                    next = state with { Style = state.Style ^ TextStyle.Reverse };
                    break;
                case Reset:
                    next = new Format(TextStyle.None, -1, -1);
                    break;
                case Colour:
                    next = ReadNumberedColours(text, ref i, state);
                    break;
                case Hex:
                    next = ReadHexColours(text, ref i, state);
                    break;
            }

            if (next != state)
            {
                Close(spans, state, runStart, plain.Length);
                runStart = plain.Length;
                state = next;
            }
        }

        Close(spans, state, runStart, plain.Length);
        return new FormattedText(plain.ToString(), spans);
    }

    /// <summary>Whether the text of <paramref name="utf8"/> holds any formatting code: without one,
    /// <see cref="Read"/> gives the text as it is, and so does the removal of control codes.</summary>
    public static bool In(ReadOnlySpan<byte> utf8) => utf8.IndexOfAny(CodeBytes) >= 0;

    /// <summary>The text with every formatting code and the digits it takes removed, for a reader
    /// who turned formatting off.</summary>
    public static string Strip(string text) => Read(text).Text;

    // After 0x03 at i: "N", "NN", "N,M", "NN,MM" (and mixes); nothing read resets both colours.
    private static Format ReadNumberedColours(string text, ref int i, Format state)
    {
        if (!TryNumber(text, ref i, out int foreground))
        {
            return state with { Foreground = -1, Background = -1 };
        }

        int background = state.Background;
        if (i + 1 < text.Length && text[i] == ',' && char.IsAsciiDigit(text[i + 1]))
        {
            i++;
            TryNumber(text, ref i, out background);
            background = Numbered(background);
        }

        return state with { Foreground = Numbered(foreground), Background = background };
    }

    // After 0x04 at i: "RRGGBB" and ",RRGGBB"; nothing read resets both colours.
    private static Format ReadHexColours(string text, ref int i, Format state)
    {
        if (!TryHex(text, i, out int foreground))
        {
            return state with { Foreground = -1, Background = -1 };
        }

        i += 6;
        int background = state.Background;
        if (i < text.Length && text[i] == ',' && TryHex(text, i + 1, out int hexBackground))
        {
            background = hexBackground;
            i += 7;
        }

        return state with { Foreground = foreground, Background = background };
    }

    private static int Numbered(int number) => number == DefaultColourNumber ? -1 : number;

    private static bool TryNumber(string text, ref int i, out int number)
    {
        number = 0;
        int digits = 0;
        while (digits < 2 && i < text.Length && char.IsAsciiDigit(text[i]))
        {
            number = (number * 10) + (text[i] - '0');
            i++;
            digits++;
        }

        return digits > 0;
    }

    private static bool TryHex(string text, int at, out int colour)
    {
        colour = 0;
        if (at + 6 > text.Length)
        {
            return false;
        }

        for (int k = at; k < at + 6; k++)
        {
            if (!char.IsAsciiHexDigit(text[k]))
            {
                return false;
            }

            char c = text[k];
            colour = (colour << 4) | (c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10);
        }

        colour |= HexColour;
        return true;
    }

    // Ends the run of one format: a span when it formats something.
    private static void Close(List<FormatSpan> spans, Format format, int start, int end)
    {
        if (end > start && !format.IsPlain)
        {
            spans.Add(new FormatSpan(start, end - start, format.Style, format.Foreground, format.Background));
        }
    }

    private readonly record struct Format(TextStyle Style, int Foreground, int Background)
    {
        public bool IsPlain => Style == TextStyle.None && Foreground == -1 && Background == -1;
    }
}
