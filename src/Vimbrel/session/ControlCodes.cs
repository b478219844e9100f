using System.Text.RegularExpressions;

namespace Vimbrel.Session;

/// <summary>
/// Strips IRC formatting from other users' messages: bold, underline, reset and reverse, and colour
/// with its numbers ("\x03" + fg[,bg], one or two digits each). Everything else stays, italics among it.
/// Thread: any.
/// </summary>
internal static partial class ControlCodes
{
    // Most lines hold no formatting at all: one vectorised scan spares them the expression.
    private static readonly System.Buffers.SearchValues<char> Codes = System.Buffers.SearchValues.Create("\u0002\u0003\u000F\u0016\u001F");

    /// <summary>The text without its formatting codes.</summary>
    public static string Remove(string text) => text.AsSpan().IndexOfAny(Codes) < 0 ? text : Formatting().Replace(text, "");

    // \d is deliberately the Unicode decimal-digit class (no ECMAScript option): a colour code
    // followed by, say, Arabic-Indic digits loses those digits too.
    [GeneratedRegex(@"[\x02\x1F\x0F\x16]|\x03(\d\d?(,\d\d?)?)?")]
    private static partial Regex Formatting();
}
