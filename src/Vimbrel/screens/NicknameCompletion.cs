namespace Vimbrel.Screens;

/// <summary>The input line's text and caret after a completion. Immutable; any thread.</summary>
internal readonly record struct CompletedLine(string Text, int Caret);

/// <summary>
/// Tab completion of nicknames in the input line: the word before the caret becomes the first
/// nickname, ignoring case, that starts with it, and Tab again (with the line untouched since)
/// replaces it by the next one, round the matches. A nickname that starts the line gets ": ", the
/// usual way to address someone in a room. Pure; UI thread.
/// </summary>
internal sealed class NicknameCompletion
{
    /// <summary>What follows a nickname that starts the line.</summary>
    public const string AddressSuffix = ": ";

    // The cycle under way: the line it started from, the matches, the one shown and what it made.
    private string before = string.Empty;
    private int wordStart;
    private int wordEnd;
    private IReadOnlyList<string> matches = [];
    private int shown;
    private CompletedLine? made;

    /// <summary>
    /// Completes the word before <paramref name="caret"/> in <paramref name="text"/> from
    /// <paramref name="nicknames"/>, or goes on to the next (<paramref name="backwards"/>: the
    /// previous) match when the line is still what the last completion made. Null when there is
    /// nothing to complete: no word before the caret, or no nickname starts with it.
    /// </summary>
    public CompletedLine? Complete(string text, int caret, IEnumerable<string> nicknames, bool backwards = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(nicknames);
        if (made is { } last && last.Text == text && last.Caret == caret && matches.Count > 0)
        {
            shown = (shown + (backwards ? matches.Count - 1 : 1)) % matches.Count;
            return Show();
        }

        made = null;
        if (backwards)
        {
            // Shift+Tab outside a cycle is the focus going back, as everywhere else.
            return null;
        }

        caret = Math.Clamp(caret, 0, text.Length);
        int start = caret;
        while (start > 0 && !char.IsWhiteSpace(text[start - 1]))
        {
            start--;
        }

        if (start == caret)
        {
            return null;
        }

        string word = text[start..caret];
        var found = nicknames
            .Where(n => n.StartsWith(word, StringComparison.OrdinalIgnoreCase))
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.OrdinalIgnoreCase)
            .ThenBy(n => n, StringComparer.Ordinal)
            .ToList();
        if (found.Count == 0)
        {
            return null;
        }

        before = text;
        wordStart = start;
        wordEnd = caret;
        matches = found;
        shown = 0;
        return Show();
    }

    /// <summary>Forgets the cycle, so the next Tab starts from the word as typed.</summary>
    public void Reset() => made = null;

    private CompletedLine Show()
    {
        string nickname = matches[shown];
        if (wordStart == 0)
        {
            nickname += AddressSuffix;
        }

        // A suffix the user typed already (Tab after "bo" in "bo: hi") is not doubled.
        string rest = before[wordEnd..];
        if (wordStart == 0 && rest.StartsWith(AddressSuffix, StringComparison.Ordinal))
        {
            rest = rest[AddressSuffix.Length..];
        }

        string text = string.Concat(before.AsSpan(0, wordStart), nickname, rest);
        var line = new CompletedLine(text, wordStart + nickname.Length);
        made = line;
        return line;
    }
}
