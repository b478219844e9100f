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
        var (kind, body) = Read(text.AsSpan(), Delimiter, ' ', "ACTION");
        return kind switch
        {
            Kind.Message => (kind, text),
            Kind.Action => (kind, text[body]),
            _ => (kind, string.Empty),
        };
    }

    /// <summary>Reads an incoming message text from its UTF-8 bytes, as <see cref="Read(string)"/>
    /// does: what it is, and where the text to show lies in them.</summary>
    public static (Kind Kind, Range Body) Read(ReadOnlySpan<byte> utf8) => Read(utf8, (byte)Delimiter, (byte)' ', "ACTION"u8);

    // The delimiter and the words are ASCII, which never stands inside a multi-byte character, so
    // the bytes read exactly as the decoded text.
    private static (Kind Kind, Range Body) Read<T>(ReadOnlySpan<T> text, T delimiter, T space, ReadOnlySpan<T> action)
        where T : IEquatable<T>
    {
        if (text.Length == 0 || !text[0].Equals(delimiter))
        {
            return (Kind.Message, Range.All);
        }

        int end = text.Length > 1 && text[^1].Equals(delimiter) ? text.Length - 1 : text.Length;
        var body = text[1..end];
        if (body.StartsWith(action) && (body.Length == action.Length || body[action.Length].Equals(space)))
        {
            return (Kind.Action, body.Length == action.Length ? end..end : (action.Length + 2)..end);
        }

        return (Kind.Ignored, default);
    }

    /// <summary>The message text that carries <paramref name="action"/>.</summary>
    public static string Action(string action) => ActionPrefix + action + Delimiter;
}
