using System.Globalization;
using System.Text;

namespace Vimbrel.Session;

/// <summary>
/// Cuts a message into pieces of at most a byte budget each, in UTF-8, so that every piece survives
/// a server that truncates its lines. A piece ends at the last space that fits, when there is one (the
/// space itself is dropped, as it would only pad the line); otherwise as late as fits. A cut never
/// falls inside a UTF-8 sequence or a grapheme cluster (an emoji with its modifiers and joiners, a
/// letter with its combining marks), nor between a colour code and its numbers, which would turn
/// the numbers into text. Only a single cluster longer than the whole budget is cut inside, between
/// code points. Pure; any thread.
/// </summary>
internal static class MessageCutter
{
    /// <summary>The smallest budget accepted: one code point, the longest of which is 4 bytes in UTF-8.</summary>
    public const int MinimumBudget = 4;

    private const char ColourCode = '\u0003';

    /// <summary>
    /// The pieces of <paramref name="text"/>, in order, none empty unless the text is; one piece, the
    /// text itself, when it fits.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="byteBudget"/> is below <see cref="MinimumBudget"/>.</exception>
    public static IReadOnlyList<string> Cut(string text, int byteBudget)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfLessThan(byteBudget, MinimumBudget);
        if (Encoding.UTF8.GetByteCount(text) <= byteBudget)
        {
            return [text];
        }

        var pieces = new List<string>();
        int start = 0;
        while (start < text.Length)
        {
            var (end, lastSpace) = Fill(text, start, byteBudget);
            if (end == text.Length)
            {
                pieces.Add(text[start..]);
                break;
            }

            if (lastSpace > start)
            {
                pieces.Add(text[start..lastSpace]);
                start = lastSpace + 1;
                continue;
            }

            if (end == start)
            {
                end = FillCodePoints(text, start, byteBudget);
            }

            pieces.Add(text[start..end]);
            start = end;
        }

        return pieces;
    }

    // How far whole units from start fit into the budget, and the last space that can end a piece
    // there: one inside the fitted run, or the one right after it.
    private static (int End, int LastSpace) Fill(string text, int start, int byteBudget)
    {
        int bytes = 0;
        int end = start;
        int lastSpace = -1;
        while (end < text.Length)
        {
            int unitEnd = UnitEnd(text, end);
            int unitBytes = Encoding.UTF8.GetByteCount(text.AsSpan(end, unitEnd - end));
            if (text[end] == ' ' && unitEnd == end + 1)
            {
                lastSpace = end;
            }

            if (bytes + unitBytes > byteBudget)
            {
                break;
            }

            bytes += unitBytes;
            end = unitEnd;
        }

        return (end, lastSpace);
    }

    // A grapheme cluster, or a colour code with the one or two digits and the comma and one or two
    // digits that belong to it.
    private static int UnitEnd(string text, int index)
    {
        int end = index + StringInfo.GetNextTextElementLength(text, index);
        if (text[index] != ColourCode)
        {
            return end;
        }

        int foreground = TakeDigits(text, end);
        if (foreground == end)
        {
            return end;
        }

        if (foreground < text.Length && text[foreground] == ',' && TakeDigits(text, foreground + 1) is var background && background > foreground + 1)
        {
            return background;
        }

        return foreground;
    }

    // One or two clusters that are each a single ASCII digit (a digit that starts a keycap emoji is
    // the emoji's, not the colour's).
    private static int TakeDigits(string text, int index)
    {
        int end = index;
        for (int taken = 0; taken < 2 && end < text.Length; taken++)
        {
            if (!char.IsAsciiDigit(text[end]) || StringInfo.GetNextTextElementLength(text, end) != 1)
            {
                break;
            }

            end++;
        }

        return end;
    }

    // A cluster longer than the budget: as many whole code points as fit, at least one.
    private static int FillCodePoints(string text, int start, int byteBudget)
    {
        int bytes = 0;
        int end = start;
        while (end < text.Length)
        {
            Rune.DecodeFromUtf16(text.AsSpan(end), out var rune, out int used);
            if (bytes + rune.Utf8SequenceLength > byteBudget)
            {
                break;
            }

            bytes += rune.Utf8SequenceLength;
            end += used;
        }

        return end;
    }
}
