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
        if (nickname.Length == 0)
        {
            return false;
        }

        int from = 0;
        while (from <= text.Length - nickname.Length)
        {
            int found = text.IndexOf(nickname, from, StringComparison.OrdinalIgnoreCase);
            if (found < 0)
            {
                return false;
            }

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
