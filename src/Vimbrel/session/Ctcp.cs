namespace Vimbrel.Session;

/// <summary>
/// The client-to-client requests that ride inside a PRIVMSG between two \x01 characters. The room
/// shows one of them, ACTION ("/me waves" shows as "* alice waves"); every other request (VERSION,
/// PING, TIME, DCC, ...) is neither shown, answered nor acted upon, since answering tells strangers
/// about the user's machine and DCC would open connections to them. Pure; any thread.
/// </summary>
internal static class Ctcp
{
    /// <summary>The character that opens and closes a request.</summary>
    public const char Delimiter = '\u0001';

    /// <summary>What a typed line starts with to say an action.</summary>
    public const string MeCommand = "/me ";

    private const string ActionPrefix = "\u0001ACTION ";

    /// <summary>The bytes an action adds to its text on the wire: the opening "\x01ACTION " and the closing "\x01".</summary>
    public static readonly int ActionOverhead = System.Text.Encoding.UTF8.GetByteCount(ActionPrefix) + 1;

    /// <summary>What an incoming message text is to the room.</summary>
    public enum Kind
    {
        /// <summary>A plain message, shown as it is.</summary>
        Message,

        /// <summary>An ACTION; its text is the action.</summary>
        Action,

        /// <summary>Any other request: ignored.</summary>
        Ignored,
    }

    /// <summary>
    /// Reads an incoming message text: a request starts with \x01; its closing \x01 is optional, as
    /// some clients leave it out. "\x01ACTION\x01" is an action with an empty text.
    /// </summary>
    public static (Kind Kind, string Text) Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0 || text[0] != Delimiter)
        {
            return (Kind.Message, text);
        }

        var body = text.AsSpan(1);
        if (body.Length > 0 && body[^1] == Delimiter)
        {
            body = body[..^1];
        }

        const string action = "ACTION";
        if (body.StartsWith(action, StringComparison.Ordinal) && (body.Length == action.Length || body[action.Length] == ' '))
        {
            return (Kind.Action, body.Length == action.Length ? string.Empty : body[(action.Length + 1)..].ToString());
        }

        return (Kind.Ignored, string.Empty);
    }

    /// <summary>The action a typed line asks for ("/me " and a text, "/me" in any letter case), or null for a plain line.</summary>
    public static string? TypedAction(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (line.Length > MeCommand.Length && line.StartsWith(MeCommand, StringComparison.OrdinalIgnoreCase))
        {
            return line[MeCommand.Length..];
        }

        return null;
    }

    /// <summary>The message text that carries <paramref name="action"/>.</summary>
    public static string Action(string action) => ActionPrefix + action + Delimiter;
}
