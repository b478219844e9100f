using System.Globalization;
using System.Text;

namespace Vimbrel.Screens;

/// <summary>
/// The nicknames an IRC network takes: letters a–z and A–Z, digits and the characters
/// <c>[ ] \ ` _ ^ { | } -</c>, not starting with a digit or "-", at most the server's NICKLEN (30
/// until a server has said). A name outside these the server refuses, and the user would become
/// eight random letters, so the login says what is wrong before joining. Pure; any thread.
/// </summary>
public static class NicknameRules
{
    /// <summary>The longest nickname until a server has named its own limit (NICKLEN).</summary>
    public const int DefaultMaxLength = Session.IrcManager.DefaultMaxNicknameLength;

    private const string Specials = "[]\\`_^{|}-";

    /// <summary>What is wrong with <paramref name="nickname"/>, in words for the user, or null when a server takes it.</summary>
    public static string? Problem(string nickname, int maxLength = DefaultMaxLength)
    {
        ArgumentNullException.ThrowIfNull(nickname);
        if (nickname.Length == 0)
        {
            return "Type a nickname.";
        }

        var refused = RefusedCharacters(nickname);
        if (refused.Count > 0)
        {
            return "A nickname can hold only letters a–z, digits and [ ] \\ ` _ ^ { | } -, not "
                + string.Join(", ", refused) + ".";
        }

        if (char.IsAsciiDigit(nickname[0]))
        {
            return "A nickname cannot start with a digit.";
        }

        if (nickname[0] == '-')
        {
            return "A nickname cannot start with “-”.";
        }

        if (nickname.Length > maxLength)
        {
            return string.Create(CultureInfo.InvariantCulture, $"A nickname can be at most {maxLength} characters long; this one has {nickname.Length}.");
        }

        return null;
    }

    /// <summary>Whether a server takes <paramref name="nickname"/>.</summary>
    public static bool IsValid(string nickname, int maxLength = DefaultMaxLength) => Problem(nickname, maxLength) is null;

    private static bool IsAllowed(char c) => char.IsAsciiLetter(c) || char.IsAsciiDigit(c) || Specials.Contains(c, StringComparison.Ordinal);

    // The characters a server refuses, each named once in the order they come: a space and other
    // invisible ones by name, so the message never shows an empty pair of quotes.
    private static List<string> RefusedCharacters(string nickname)
    {
        var named = new List<string>();
        foreach (var rune in nickname.EnumerateRunes())
        {
            if (rune.IsBmp && IsAllowed((char)rune.Value))
            {
                continue;
            }

            string name = Rune.GetUnicodeCategory(rune) switch
            {
                UnicodeCategory.SpaceSeparator => rune.Value == ' ' ? "a space" : "a space (U+" + rune.Value.ToString("X4", CultureInfo.InvariantCulture) + ")",
                UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.NonSpacingMark or UnicodeCategory.LineSeparator
                    or UnicodeCategory.ParagraphSeparator => "U+" + rune.Value.ToString("X4", CultureInfo.InvariantCulture),
                _ => "“" + rune + "”",
            };
            if (!named.Contains(name))
            {
                named.Add(name);
            }
        }

        return named;
    }
}
