namespace Vimbrel.Irc.Conversation.Connection;

/// <summary>What a diagnostic of the client is about, so a listener can keep one rate per kind.</summary>
public enum IrcDiagnosticKind
{
    /// <summary>Anything else the client could not do (a subscriber that failed, a refused keep-alive).</summary>
    Other,

    /// <summary>An incoming line longer than the read buffer was dropped.</summary>
    LineTooLong,

    /// <summary>An incoming line that does not parse was dropped.</summary>
    LineUnparsable,

    /// <summary>An incoming line whose handling failed was dropped.</summary>
    HandlerFailed,

    /// <summary>The TLS handshake failed.</summary>
    TlsFailed,

    /// <summary>The connection could not be set up for a reason without a socket error.</summary>
    SetupFailed,
}

/// <summary>Lines that were sent but never written when the connection failed. Immutable; any thread.</summary>
public sealed class LinesNotDeliveredEventArgs(IReadOnlyList<string> lines, IReadOnlyList<OutgoingMessage> messages) : EventArgs
{
    /// <summary>The formatted lines, without CR LF, in the order they were sent.</summary>
    public IReadOnlyList<string> Lines { get; } = lines;

    /// <summary>Of those, the messages and notices the client was asked to send, with their targets and
    /// texts as they were handed over, in order.</summary>
    public IReadOnlyList<OutgoingMessage> Messages { get; } = messages;
}

/// <summary>What became of a line handed to the client.</summary>
public enum SendResult
{
    /// <summary>Written, or queued behind the write in flight; a connection that fails before it is
    /// written names it among the lines not delivered.</summary>
    Accepted,

    /// <summary>No connection was open: nothing was written or queued.</summary>
    NotConnected,
}

/// <summary>A message or notice as the client was asked to send it. Immutable; any thread.</summary>
/// <param name="Command">"PRIVMSG" or "NOTICE".</param>
/// <param name="Target">The target (or comma-joined targets) as given.</param>
/// <param name="Text">The text as given.</param>
public sealed record OutgoingMessage(string Command, string Target, string Text);

/// <summary>The server refused the own nickname and the client took a replacement. Immutable; any thread.</summary>
public sealed class NicknameReplacedEventArgs(string refused, string replacement, string numeric) : EventArgs
{
    /// <summary>The own nickname the server refused.</summary>
    public string Refused { get; } = refused;

    /// <summary>The nickname the client sent instead and now holds.</summary>
    public string Replacement { get; } = replacement;

    /// <summary>The refusal: "431" (none given), "432" (erroneous), "433" (in use) or "436" (collision).</summary>
    public string Numeric { get; } = numeric;
}

/// <summary>The outcome of the SASL login with the account password. Immutable; any thread.</summary>
public sealed class AccountLoginEventArgs(string account, string text, string numeric = "900") : EventArgs
{
    /// <summary>The account logged in to; "" when the login was refused.</summary>
    public string Account { get; } = account;

    /// <summary>The server's own words.</summary>
    public string Text { get; } = text;

    /// <summary>"900" (logged in), "904" (refused: a wrong password or account) or "905" (the message was too long).</summary>
    public string Numeric { get; } = numeric;
}
