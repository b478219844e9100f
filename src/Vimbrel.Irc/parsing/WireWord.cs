namespace Vimbrel.Irc.Parsing;

/// <summary>
/// Checks a text that goes into a line as one parameter of its middle (a channel, a key, a target):
/// a space, comma or line break in it would split it into further parameters or lines and change
/// what the line asks the server to do. Pure; any thread.
/// </summary>
internal static class WireWord
{
    private static readonly System.Buffers.SearchValues<char> Breaking = System.Buffers.SearchValues.Create(" ,\r\n\0");

    public static void Check(string text, string paramName)
    {
        if (text.Length == 0 || text[0] == ':' || text.AsSpan().ContainsAny(Breaking))
        {
            throw new ArgumentException("'" + text + "' is not a single word of a line.", paramName);
        }
    }
}
