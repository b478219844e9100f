using Vimbrel.Irc.Conversation.Channel;
using Vimbrel.Irc.Parsing;
using Vimbrel.Irc.Pool;

namespace Vimbrel.Irc.Conversation;

// The conversation after registration: the handler table's channel half and what its topics share.
// The topics live in IrcClient.Join, .JoinRefusals, .Who, .Names, .ServerFacts, .Messages, .Users,
// .People, .Topic and .Modes.
public sealed partial class IrcClient
{
    // Draws WHOX tokens, under the pending table's lock.
    private readonly PendingQueries pendingQueries = new(new Random());
    private readonly ChannelList channels = new();

    // Known senders by the bytes of their prefix; the reading thread's.
    private readonly SenderCache senders = new();

    /// <summary>The server's facts from its 005 lines. Thread: any; which of the facts any thread may
    /// read, <see cref="Channel.ServerInfo"/> says.</summary>
    public ServerInfo ServerInfo { get; } = new();

    // The own nickname as it stands now: the identity's, until the server refuses or renames it.
    internal string OwnNickname => Users.Own.Nickname;

    /// <summary>The confirmed channel of this name in any letter case, or null. Thread: any.</summary>
    public IrcChannel? FindChannel(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return channels.Find(name);
    }

    partial void RegisterChannelHandlers()
    {
        RegisterJoinHandlers();
        RegisterJoinRefusalHandlers();
        RegisterWhoHandlers();
        RegisterNamesHandlers();
        RegisterServerFactsHandlers();
        RegisterMessageHandlers();
        RegisterUserHandlers();
        RegisterPeopleHandlers();
        RegisterTopicHandlers();
        RegisterModeHandlers();
    }

    // A line that names something the client does not hold (a query, a channel, a user) cannot be
    // handled; the line reader drops it with a diagnostic and goes on with the next line.
    private static InvalidOperationException Unmatched(string what) => new("No match for " + what + ".");

    // The parts of a line's prefix; a line without one names no sender the pool could match.
    private static UserPrefix SenderOf(IrcMessage message) =>
        message.HasPrefix ? UserPrefix.Parse(message.PrefixSpan) : throw Unmatched("the sender of " + message.Command);

    // Finds or adds the sender of a line in the pool, completing its address from the prefix. A
    // line read from its bytes whose prefix was seen before, with no entry changed since, takes
    // its sender from the cache: Learn would find it unchanged.
    private UserEntry LearnSender(IrcMessage message)
    {
        if (message.Raw is { HasPrefix: true } raw && (senderOfLine is { } hash ? senders.Find(raw.PrefixBytes, Users.Changes, hash) : senders.Find(raw.PrefixBytes, Users.Changes)) is { } cached)
        {
            return cached;
        }

        var prefix = SenderOf(message);
        if (prefix.Nickname.IsEmpty)
        {
            throw Unmatched("the sender of " + message.Command);
        }

        var user = Users.Learn(prefix.Nickname, prefix.UserName, prefix.Host);
        if (message.Raw is { } bytes)
        {
            senders.Remember(bytes.PrefixBytes, user, Users.Changes, Users.Count);
        }

        return user;
    }

    // The hash of the sender cache's sets of the line being handled, made before the read's first
    // line was handled; none for a line handled alone. The reading thread's.
    private ulong? senderOfLine;

    // Before the first line of a read is handled, every line's two sets of the sender cache are
    // hashed and asked for, so that the processor brings them in together and each line's lookup
    // finds its own in the cache. (Fetching the entry a slot holds and its names as well, a round
    // each over the read's lines, measured slower: the rounds cost more than the misses they hid.)
    private void PrepareForSenders(byte[] buffer, Span<ReadLine> lines)
    {
        foreach (ref var line in lines)
        {
            if (line.Head.PrefixLength > 0)
            {
                ulong hash = SenderCache.HashOf(line.Prefix(buffer));
                line.Sender = hash;
                senders.Prefetch(hash);
            }
        }
    }

    private bool IsOwnNickname(ReadOnlySpan<char> nickname) => nickname.SequenceEqual(Users.Own.Nickname);
}
