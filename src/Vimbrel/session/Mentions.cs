using System.Buffers;

namespace Vimbrel.Session;

/// <summary>
/// Whether a message names a nickname as a word: the nickname, ignoring case, with no nickname character
/// (letters, digits and "-[]\`^_{|}") right before or after it, so "bob:" and "@bob" name bob and
/// "bobby" does not. Pure; any thread.
/// </summary>
public static class Mentions
{
    /// <summary>True when <paramref name="text"/> holds <paramref name="nickname"/> as a word.</summary>
    public static bool Names(string text, string nickname)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(nickname);
        return Names(text, nickname, finder: null);
    }

    /// <summary>
    /// True when <paramref name="text"/> holds <paramref name="nickname"/> as a word; the candidates are
    /// found with <paramref name="finder"/>, the nickname made ready by <see cref="MentionFinder"/>, when given.
    /// </summary>
    internal static bool Names(ReadOnlySpan<char> text, string nickname, SearchValues<string>? finder)
    {
        if (nickname.Length == 0)
        {
            return false;
        }

        int from = 0;
        while (from <= text.Length - nickname.Length)
        {
            var rest = text[from..];
            int at = finder is null ? rest.IndexOf(nickname, StringComparison.OrdinalIgnoreCase) : rest.IndexOfAny(finder);
            if (at < 0)
            {
                return false;
            }

            int found = from + at;
            int after = found + nickname.Length;
            if ((found == 0 || !IsNicknameChar(text[found - 1])) && (after == text.Length || !IsNicknameChar(text[after])))
            {
                return true;
            }

            from = found + 1;
        }

        return false;
    }

    private static bool IsNicknameChar(char c) => char.IsLetterOrDigit(c) || "-[]\\`^_{|}".Contains(c, StringComparison.Ordinal);
}

/// <summary>
/// The own nickname made ready to be looked for in every line of a flood: one vectorised search
/// for its candidates under the same ignoring of case, where a search of each line for the
/// nickname compares it character by character. Immutable; any thread.
/// </summary>
internal sealed class MentionFinder(string nickname)
{
    private readonly SearchValues<string>? values = nickname.Length == 0 ? null : SearchValues.Create([nickname], StringComparison.OrdinalIgnoreCase);

    /// <summary>The nickname it looks for.</summary>
    public string Nickname { get; } = nickname;

    /// <summary>True when <paramref name="text"/> holds the nickname as a word (<see cref="Mentions.Names(string, string)"/>).</summary>
    public bool In(ReadOnlySpan<char> text) => Mentions.Names(text, Nickname, values);
}
