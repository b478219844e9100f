using Vimbrel.Irc.Parsing;

namespace Vimbrel.Irc.Conversation.Channel;

/// <summary>An incoming NOTICE. Immutable; any thread.</summary>
public sealed class NoticeEventArgs(string source, bool fromServer, string target, string text, bool isChannelNotice, IrcMessage? message = null) : EventArgs
{
    /// <summary>Who sent it: a nickname, or a server's name ("" for a line without a prefix).</summary>
    public string Source { get; } = source;

    /// <summary>Whether a server sent it: a prefix without "!" and "@", or none at all.</summary>
    public bool FromServer { get; } = fromServer;

    /// <summary>The target: a channel, the own nickname, or "*" before registration.</summary>
    public string Target { get; } = target;

    /// <summary>The text as the server sent it, formatting codes included.</summary>
    public string Text { get; } = text;

    /// <summary>Whether the target is a channel.</summary>
    public bool IsChannelNotice { get; } = isChannelNotice;

    /// <summary>The server-time tag of the line, if any.</summary>
    public DateTimeOffset? ServerTime => message is null ? null : ServerTimeTag.Read(message);
}

/// <summary>
/// One reply to a WHOIS the client made (311 user, 312 server, 317 idle, 319 channels, 330 account,
/// 318 end, 401 no such nick), as the server wrote it. Immutable; any thread.
/// </summary>
public sealed class WhoisReplyEventArgs(string numeric, string nickname, IReadOnlyList<string> parameters) : EventArgs
{
    /// <summary>"311", "312", "317", "319", "330", "318" or "401".</summary>
    public string Numeric { get; } = numeric;

    /// <summary>The nickname the reply is about.</summary>
    public string Nickname { get; } = nickname;

    /// <summary>The reply's parameters after the own nickname and the nickname it is about.</summary>
    public IReadOnlyList<string> Parameters { get; } = parameters;
}

/// <summary>The server refused a nickname change the user asked for; the nickname stays as it was. Immutable; any thread.</summary>
public sealed class NicknameChangeRefusedEventArgs(string requested, string numeric, string text) : EventArgs
{
    /// <summary>The nickname asked for ("" when the server did not name it).</summary>
    public string Requested { get; } = requested;

    /// <summary>The refusal: "431", "432", "433" or "436".</summary>
    public string Numeric { get; } = numeric;

    /// <summary>The server's words.</summary>
    public string Text { get; } = text;
}
