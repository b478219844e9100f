namespace Vimbrel.Session;

/// <summary>
/// Splits what the user typed or pasted into the lines it holds: CR LF, LF, CR, the line separator
/// (U+2028) and the paragraph separator (U+2029) each end a line, and empty lines are dropped, since
/// an IRC message cannot be empty. Pure; any thread.
/// </summary>
internal static class PasteLines
{
    /// <summary>The non-empty lines of <paramref name="text"/>, in order; none for a text of line breaks only.</summary>
    public static IReadOnlyList<string> Split(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = new List<string>();
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c is not ('\r' or '\n' or '\u2028' or '\u2029'))
            {
                continue;
            }

            if (i > start)
            {
                lines.Add(text[start..i]);
            }

            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
            {
                i++;
            }

            start = i + 1;
        }

        if (start < text.Length)
        {
            lines.Add(text[start..]);
        }

        return lines;
    }
}
