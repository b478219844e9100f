using Vimbrel.Irc.Conversation.Channel;
using Vimbrel.Irc.Conversation.Connection;
using Vimbrel.Irc.Parsing;
using Vimbrel.Irc.Pool;

namespace Vimbrel.Irc.Conversation;

/// <summary>A failure of the connection, with a Windows Sockets error code (10057: not connected). Immutable; any thread.</summary>
public sealed class NetworkErrorEventArgs(int socketErrorCode) : EventArgs
{
    /// <summary>The error code; see <see cref="IrcClient.NetworkError"/> for the codes used.</summary>
    public int SocketErrorCode { get; } = socketErrorCode;
}

/// <summary>One raw line as it crossed the wire, without CR LF. Immutable; any thread.</summary>
public sealed class RawLineEventArgs(string line) : EventArgs
{
    /// <summary>The line as text, decoded from UTF-8.</summary>
    public string Line { get; } = line;
}

/// <summary>A note from the client about something it dropped or could not handle. Immutable; any thread.</summary>
public sealed class IrcDiagnosticEventArgs(string message, IrcDiagnosticKind kind = IrcDiagnosticKind.Other) : EventArgs
{
    /// <summary>A one-line description.</summary>
    public string Message { get; } = message;

    /// <summary>What the note is about.</summary>
    public IrcDiagnosticKind Kind { get; } = kind;
}

/// <summary>An event about one channel (the end of its names reply). Immutable; any thread.</summary>
public sealed class ChannelEventArgs(IrcChannel channel) : EventArgs
{
    /// <summary>The channel as the client's channel list holds it.</summary>
    public IrcChannel Channel { get; } = channel;
}

/// <summary>An incoming PRIVMSG. Immutable; any thread.</summary>
public sealed class PrivateMessageEventArgs : EventArgs
{
    // One is made for every chat line, so it is kept to five words: the sender, the parts it
    // shares with the lines around it (target, time and the chunk its text's bytes were kept in,
    // see MessageParts), and where its text lies in that chunk, with whether the target is a
    // channel in the sign of the text's length. Once the text is read, the parts are replaced by
    // the event's own, which hold the string made from the bytes beside them.
    private readonly int textStart;
    private readonly int lengthAndKind;
    private MessageParts parts;

    /// <summary>An event with these parts; its <see cref="ServerTime"/> is read from
    /// <paramref name="message"/> (none without one).</summary>
    public PrivateMessageEventArgs(UserEntry sender, string target, string text, bool isChannelMessage, IrcMessage? message = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        Sender = sender;
        parts = new MessageParts(target, MessageParts.TicksOf(message is null ? null : ServerTimeTag.Read(message)), null, text);
        lengthAndKind = isChannelMessage ? int.MinValue : 0;
    }

    // The text stays in the bytes it arrived in until read, and the time is read while the line
    // is at hand, since the line is not kept.
    internal PrivateMessageEventArgs(UserEntry sender, string target, KeptText text, bool isChannelMessage, DateTimeOffset? serverTime)
        : this(sender, new MessageParts(target, MessageParts.TicksOf(serverTime), text.Bytes, null), text, isChannelMessage)
    {
    }

    // The reading thread's: parts shared with the lines before it (see MessageParts.For).
    internal PrivateMessageEventArgs(UserEntry sender, MessageParts shared, KeptText text, bool isChannelMessage)
    {
        Sender = sender;
        parts = shared;
        textStart = text.Start;
        lengthAndKind = (isChannelMessage ? int.MinValue : 0) | text.Length;
    }

    /// <summary>The sender as the pool of known users holds it after this line.</summary>
    public UserEntry Sender { get; }

    /// <summary>The target as the line gives it (a channel or the own nickname).</summary>
    public string Target => Volatile.Read(ref parts).Target;

    /// <summary>The message text, unchanged. Made from the line's bytes on first read; two
    /// threads reading it first both get equal text.</summary>
    public string Text
    {
        get
        {
            var current = Volatile.Read(ref parts);
            if (current.Text is { } made)
            {
                return made;
            }

            // Bytes without a string are the shared parts: the string is this event's own.
            var bytes = current.Bytes!;
            var text = new KeptText(bytes, textStart, TextLength).Decode();
            Volatile.Write(ref parts, new MessageParts(current.Target, current.ServerTimeTicks, bytes, text));
            return text;
        }
    }

    /// <summary>
    /// The message text as the UTF-8 bytes it arrived in, when the event came from the wire: a
    /// subscriber that copies the text elsewhere takes it from here without making a string.
    /// Decoding the bytes (invalid sequences as U+FFFD) gives <see cref="Text"/>. False for an event
    /// made from a string. Read while handling the event.
    /// </summary>
    public bool TryGetTextUtf8(out ReadOnlySpan<byte> utf8)
    {
        var bytes = Volatile.Read(ref parts).Bytes;
        utf8 = bytes is null ? default : bytes.AsSpan(textStart, TextLength);
        return bytes is not null;
    }

    /// <summary>True when the target begins with one of the server's channel-type characters.</summary>
    public bool IsChannelMessage => lengthAndKind < 0;

    /// <summary>
    /// When the server says the message was sent: its "time" tag (server-time, ISO 8601 in UTC), or
    /// null when the line has none or it does not read as a time.
    /// </summary>
    public DateTimeOffset? ServerTime => Volatile.Read(ref parts).ServerTime;

    private int TextLength => lengthAndKind & int.MaxValue;
}

/// <summary>An incoming JOIN, the echo of the own join included. Immutable; any thread.</summary>
public sealed class UserJoinedEventArgs(IrcChannel channel, UserEntry user, bool isNewMember = true) : EventArgs
{
    /// <summary>The joined channel.</summary>
    public IrcChannel Channel { get; } = channel;

    /// <summary>The joiner.</summary>
    public UserEntry User { get; } = user;

    /// <summary>False when the joiner was a member of the channel already (a JOIN repeated by the
    /// server): nothing about the room changed.</summary>
    public bool IsNewMember { get; } = isNewMember;
}

/// <summary>An incoming KICK. Immutable; any thread.</summary>
public sealed class UserKickedEventArgs(IrcChannel channel, UserEntry kicker, UserEntry kicked, string reason) : EventArgs
{
    /// <summary>The channel kicked from.</summary>
    public IrcChannel Channel { get; } = channel;

    /// <summary>Who kicked.</summary>
    public UserEntry Kicker { get; } = kicker;

    /// <summary>Who was kicked.</summary>
    public UserEntry Kicked { get; } = kicked;

    /// <summary>The reason given, or empty.</summary>
    public string Reason { get; } = reason;
}

/// <summary>An incoming QUIT of another user. Immutable; any thread.</summary>
public sealed class UserQuitEventArgs(UserEntry user, string reason, IReadOnlyList<IrcChannel>? channels = null) : EventArgs
{
    /// <summary>The channels of the client that the user was a member of, which it has now left.</summary>
    public IReadOnlyList<IrcChannel> Channels { get; } = channels ?? [];

    /// <summary>The user who quit, as the pool held it.</summary>
    public UserEntry User { get; } = user;

    /// <summary>The quit message, or empty.</summary>
    public string Reason { get; } = reason;
}

/// <summary>An incoming NICK: a user renamed in the pool. Immutable; any thread.</summary>
public sealed class NicknameChangedEventArgs(string oldNickname, UserEntry user, IReadOnlyList<IrcChannel>? channels = null) : EventArgs
{
    /// <summary>The channels of the client in which the user is a member under the new nickname.</summary>
    public IReadOnlyList<IrcChannel> Channels { get; } = channels ?? [];

    /// <summary>The nickname before the change.</summary>
    public string OldNickname { get; } = oldNickname;

    /// <summary>The user with the new nickname.</summary>
    public UserEntry User { get; } = user;
}

/// <summary>A line of the server's support list (005) has been applied. Immutable; any thread.</summary>
public sealed class ServerInfoEventArgs(ServerInfo info) : EventArgs
{
    /// <summary>The server facts as they stand after the line.</summary>
    public ServerInfo Info { get; } = info;
}

/// <summary>A channel's topic as it now stands: from the replies at the join, or changed by a TOPIC line. Immutable; any thread.</summary>
public sealed class TopicChangedEventArgs(IrcChannel channel, ChannelTopic topic, bool isChange, UserEntry? setter = null) : EventArgs
{
    /// <summary>The channel whose topic it is.</summary>
    public IrcChannel Channel { get; } = channel;

    /// <summary>The topic now (<see cref="ChannelTopic.None"/> when there is none).</summary>
    public ChannelTopic Topic { get; } = topic;

    /// <summary>True for a TOPIC line (someone changed it while the client is in the channel); false
    /// for the server's replies that tell the topic as it was.</summary>
    public bool IsChange { get; } = isChange;

    /// <summary>Who changed it, for a change; null for the replies.</summary>
    public UserEntry? Setter { get; } = setter;
}

/// <summary>One status given or taken by a channel MODE line: "+o bob" is (o, true, bob). Immutable; any thread.</summary>
public readonly record struct MemberStatusChange(char Mode, bool Given, string Nickname);

/// <summary>A channel MODE line that gave or took member statuses (operator, voice, ...). Immutable; any thread.</summary>
public sealed class MemberStatusChangedEventArgs(IrcChannel channel, string setter, IReadOnlyList<MemberStatusChange> changes) : EventArgs
{
    /// <summary>The channel whose members' statuses changed.</summary>
    public IrcChannel Channel { get; } = channel;

    /// <summary>Who set the modes: a nickname, or the server's name.</summary>
    public string Setter { get; } = setter;

    /// <summary>The statuses given and taken, in the line's order.</summary>
    public IReadOnlyList<MemberStatusChange> Changes { get; } = changes;
}
