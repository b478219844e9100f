namespace Vimbrel.Desktop.Transcript;

/// <summary>A web link inside a line: where it stands and the address exactly as it was written. Immutable; any thread.</summary>
internal readonly record struct TranscriptLink(int Start, int Length, string Address)
{
    /// <summary>The position just past the link.</summary>
    public int End => Start + Length;

    /// <summary>True when the character at <paramref name="offset"/> belongs to the link.</summary>
    public bool Covers(int offset) => offset >= Start && offset < End;
}

/// <summary>
/// Finds the http and https addresses in a line of text. An address starts with "http://" or
/// "https://" (any case) where no word or address runs into it, and runs to the next white space;
/// punctuation that ends a sentence is left outside, and so is a closing bracket that has no opening
/// one inside the address, so "(see https://x.test/a_(b))." keeps "a_(b)" and drops ")." . Every
/// other scheme stays text. The address is handed on exactly as written; the link opener decides
/// what it opens. Pure; any thread.
/// </summary>
internal static class TranscriptLinks
{
    private static readonly string[] Schemes = ["https://", "http://"];

    // The opening brackets, then the closing ones in the same order.
    private const string Brackets = "([{<)]}>";

    // Characters that end a sentence rather than an address when they come last.
    private const string TrailingPunctuation = ".,;:!?'\"";

    /// <summary>The links in <paramref name="text"/>, in order; none overlap.</summary>
    public static IReadOnlyList<TranscriptLink> In(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        List<TranscriptLink>? found = null;
        int from = 0;
        while (from < text.Length)
        {
            int start = text.IndexOf("http", from, StringComparison.OrdinalIgnoreCase);
            if (start < 0)
            {
                break;
            }

            int end = SchemeEnd(text, start) is { } afterScheme && StartsAddress(text, start) ? AddressEnd(text, start, afterScheme) : -1;
            if (end < 0)
            {
                from = start + 4;
                continue;
            }

            var address = text[start..end];
            if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Host.Length > 0)
            {
                (found ??= []).Add(new TranscriptLink(start, end - start, address));
            }

            from = end;
        }

        return found ?? (IReadOnlyList<TranscriptLink>)[];
    }

    // The position after "http://" or "https://" at start, or null when neither stands there.
    private static int? SchemeEnd(string text, int start)
    {
        foreach (var scheme in Schemes)
        {
            if (string.Compare(text, start, scheme, 0, scheme.Length, StringComparison.OrdinalIgnoreCase) == 0)
            {
                return start + scheme.Length;
            }
        }

        return null;
    }

    // "xhttp://" or "javascript:http://" is not a web address that starts here.
    private static bool StartsAddress(string text, int start) =>
        start == 0 || !(char.IsLetterOrDigit(text[start - 1]) || ":/.-+_@%".Contains(text[start - 1], StringComparison.Ordinal));

    // The end of the address, or -1 when nothing of a host follows the scheme. The brackets are
    // counted once and each trimmed character taken off its count, so a long run of them costs time
    // in proportion to the address, not to its square.
    private static int AddressEnd(string text, int start, int afterScheme)
    {
        int end = afterScheme;
        while (end < text.Length && !char.IsWhiteSpace(text[end]) && !char.IsControl(text[end]))
        {
            end++;
        }

        Span<int> counts = stackalloc int[Brackets.Length];
        for (int i = start; i < end; i++)
        {
            int bracket = Brackets.IndexOf(text[i], StringComparison.Ordinal);
            if (bracket >= 0)
            {
                counts[bracket]++;
            }
        }

        while (end > afterScheme)
        {
            char last = text[end - 1];
            int closing = Brackets.IndexOf(last, StringComparison.Ordinal);
            bool unmatchedClosing = closing >= Brackets.Length / 2 && counts[closing - (Brackets.Length / 2)] < counts[closing];
            if (!TrailingPunctuation.Contains(last, StringComparison.Ordinal) && !unmatchedClosing)
            {
                break;
            }

            if (closing >= 0)
            {
                counts[closing]--;
            }

            end--;
        }

        return end > afterScheme && text[afterScheme] != '/' ? end : -1;
    }
}
