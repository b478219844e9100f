namespace Vimbrel.Irc.Pool;

/// <summary>
/// How nicknames compare: as exact text until the server names its CASEMAPPING, then as that
/// mapping folds them: "ascii" folds the letters A to Z; "strict-rfc1459" also "[]\" with "{}|";
/// "rfc1459" (and a mapping the client does not know, as servers that name one fall back to it)
/// also "^" with "~".
/// </summary>
internal enum NicknameCase
{
    Exact,
    Ascii,
    StrictRfc1459,
    Rfc1459,
}

/// <summary>The folds of <see cref="NicknameCase"/>. Pure; any thread.</summary>
internal static class NicknameCases
{
    /// <summary>The comparison a server's CASEMAPPING token names; null (none named) is exact text.</summary>
    public static NicknameCase FromToken(string? caseMapping) => caseMapping switch
    {
        null => NicknameCase.Exact,
        "ascii" => NicknameCase.Ascii,
        "strict-rfc1459" => NicknameCase.StrictRfc1459,
        _ => NicknameCase.Rfc1459,
    };

    /// <summary>The character as the comparison sees it.</summary>
    public static char Fold(char c, NicknameCase mapping) => mapping switch
    {
        NicknameCase.Exact => c,
        NicknameCase.Ascii => c is >= 'A' and <= 'Z' ? (char)(c + ('a' - 'A')) : c,
        // "[", "\", "]" and "^" are the upper case of "{", "|", "}" and "~": they lie 32 below them.
        NicknameCase.StrictRfc1459 => c is >= 'A' and <= ']' ? (char)(c + ('a' - 'A')) : c,
        _ => c is >= 'A' and <= '^' ? (char)(c + ('a' - 'A')) : c,
    };

    /// <summary>Whether two names are one under the comparison.</summary>
    public static bool Same(ReadOnlySpan<char> a, ReadOnlySpan<char> b, NicknameCase mapping)
    {
        if (mapping == NicknameCase.Exact)
        {
            return a.SequenceEqual(b);
        }

        if (a.Length != b.Length)
        {
            return false;
        }

        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] != b[i] && Fold(a[i], mapping) != Fold(b[i], mapping))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A hash of the name under the comparison: names that are one hash alike. Seeded per
    /// process, so that names cannot be chosen to fall together.</summary>
    public static int Hash(ReadOnlySpan<char> name, NicknameCase mapping)
    {
        if (mapping == NicknameCase.Exact)
        {
            return string.GetHashCode(name);
        }

        const int Piece = 64;
        Span<char> folded = stackalloc char[Piece];
        var hash = new HashCode();
        while (!name.IsEmpty)
        {
            var part = name[..Math.Min(Piece, name.Length)];
            for (int i = 0; i < part.Length; i++)
            {
                folded[i] = Fold(part[i], mapping);
            }

            hash.Add(string.GetHashCode(folded[..part.Length]));
            name = name[part.Length..];
        }

        return hash.ToHashCode();
    }
}
