using System.Globalization;
using System.Text;

namespace Vimbrel.Session;

/// <summary>A nickname as it is drawn: its text with every invisible character written out as a mark,
/// and where those marks stand, to draw them in a colour of their own. Immutable; any thread.</summary>
public readonly record struct MarkedNickname(string Text, IReadOnlyList<NicknameMark> Marks)
{
    /// <summary>Whether the nickname held anything invisible.</summary>
    public bool HasMarks => Marks.Count > 0;
}

/// <summary>Where one mark stands in <see cref="MarkedNickname.Text"/>. Immutable; any thread.</summary>
public readonly record struct NicknameMark(int Start, int Length);

/// <summary>
/// Makes lookalike nicknames tell apart: a nickname that differs from "bob" only by a character that
/// draws as nothing (a zero-width space or joiner, a soft hyphen, a variation selector, a Hangul
/// filler, ...) would otherwise look exactly like "bob" to everyone, so a server or a user could pass
/// for anyone. Every such character is written as "⟨U+XXXX⟩" instead. Marked are the format characters
/// (category Cf), nonspacing marks without a base to sit on (category Mn at the start or after an
/// invisible character), variation selectors, and the fillers and joiners that draw as blank
/// (U+00AD, U+034F, U+115F, U+1160, U+3164, U+FFA0, U+180E). Only nicknames are marked; message text
/// is drawn as it came. Pure; any thread.
/// </summary>
public static class NicknameMarks
{
    /// <summary>The mark's brackets, so a mark cannot be mistaken for typed text ("U+200B" typed stays without them).</summary>
    public const char Open = '\u27E8';

    /// <summary>The closing bracket of a mark.</summary>
    public const char Close = '\u27E9';

    /// <summary>The nickname as it is drawn; one without invisible characters comes back as it is, without marks.</summary>
    public static MarkedNickname Mark(string nickname)
    {
        ArgumentNullException.ThrowIfNull(nickname);
        if (!HasInvisible(nickname))
        {
            return new MarkedNickname(nickname, []);
        }

        var text = new StringBuilder(nickname.Length + 16);
        var marks = new List<NicknameMark>();
        bool baseBefore = false;
        foreach (var rune in nickname.EnumerateRunes())
        {
            if (IsInvisible(rune, baseBefore))
            {
                int start = text.Length;
                text.Append(Open).Append("U+").Append(rune.Value.ToString("X4", CultureInfo.InvariantCulture)).Append(Close);
                marks.Add(new NicknameMark(start, text.Length - start));
                baseBefore = false;
                continue;
            }

            text.Append(rune.ToString());
            baseBefore = Rune.GetUnicodeCategory(rune) is not (UnicodeCategory.Control or UnicodeCategory.SpaceSeparator);
        }

        return new MarkedNickname(text.ToString(), marks);
    }

    /// <summary>Whether the nickname holds a character that <see cref="Mark"/> writes out.</summary>
    public static bool HasInvisible(string nickname)
    {
        ArgumentNullException.ThrowIfNull(nickname);
        bool baseBefore = false;
        foreach (var rune in nickname.EnumerateRunes())
        {
            if (rune.IsAscii && rune.Value >= 0x20)
            {
                baseBefore = rune.Value != ' ';
                continue;
            }

            if (IsInvisible(rune, baseBefore))
            {
                return true;
            }

            baseBefore = Rune.GetUnicodeCategory(rune) is not (UnicodeCategory.Control or UnicodeCategory.SpaceSeparator);
        }

        return false;
    }

    private static bool IsInvisible(Rune rune, bool baseBefore)
    {
        int value = rune.Value;
        if (value is 0x00AD or 0x034F or 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x180E
            || value is >= 0xFE00 and <= 0xFE0F
            || value is >= 0xE0100 and <= 0xE01EF
            || value is >= 0x180B and <= 0x180D or 0x180F)
        {
            return true;
        }

        return Rune.GetUnicodeCategory(rune) switch
        {
            UnicodeCategory.Format => true,
            UnicodeCategory.NonSpacingMark => !baseBefore,
            _ => false,
        };
    }
}
