namespace Vimbrel.Session;

/// <summary>
/// Compares channel names the way the server does, by the CASEMAPPING of its support list: "ascii"
/// folds only the letters A to Z; "strict-rfc1459" also folds "[]\" with "{}|"; "rfc1459", the
/// default of servers that name none (and of unknown mappings), also "^" with "~". Pure; any thread.
/// </summary>
public static class ChannelNames
{
    /// <summary>Whether <paramref name="a"/> and <paramref name="b"/> name the same channel under <paramref name="caseMapping"/> (null: rfc1459).</summary>
    public static bool Same(string a, string b, string? caseMapping)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a.Length != b.Length)
        {
            return false;
        }

        var fold = FoldFor(caseMapping);
        for (int i = 0; i < a.Length; i++)
        {
            if (fold(a[i]) != fold(b[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static Func<char, char> FoldFor(string? caseMapping) => caseMapping switch
    {
        "ascii" => FoldAscii,
        "strict-rfc1459" => c => c == '^' ? c : FoldRfc1459(c),
        _ => FoldRfc1459,
    };

    private static char FoldAscii(char c) => c is >= 'A' and <= 'Z' ? (char)(c + ('a' - 'A')) : c;

    // "[", "\", "]" and "^" are the upper case of "{", "|", "}" and "~": they lie 32 below them.
    private static char FoldRfc1459(char c) => c is >= 'A' and <= '^' ? (char)(c + ('a' - 'A')) : c;
}
