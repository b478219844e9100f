namespace Vimbrel.Irc;

// The conversation after registration: the handler table's channel half and what its topics share.
// The topics live in IrcClient.Registration, .Join, .JoinRefusals, .Who, .Names, .ServerFacts, .Messages and .Users.
public sealed partial class IrcClient
{
    // Draws WHOX tokens, under the pending table's lock.
    private readonly PendingQueries pendingQueries = new(new Random());
    private readonly ChannelList channels = new();

    /// <summary>The server's facts from its 005 lines. Reading thread (see <see cref="ServerInfo"/>).</summary>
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
        RegisterRegistrationHandlers();
        RegisterJoinHandlers();
        RegisterJoinRefusalHandlers();
        RegisterWhoHandlers();
        RegisterNamesHandlers();
        RegisterServerFactsHandlers();
        RegisterMessageHandlers();
        RegisterUserHandlers();
        RegisterPeopleHandlers();
    }

    // A line that names something the client does not hold (a query, a channel, a user) cannot be
    // handled; the line reader drops it with a diagnostic and goes on with the next line.
    private static InvalidOperationException Unmatched(string what) => new("No match for " + what + ".");

    // Makes a query unless one with its key is pending; then nothing at all is written.
    private void MakeQuery(PendingQuery query)
    {
        if (pendingQueries.TryAdd(query))
        {
            SendQueryLine(query);
        }
    }

    // Sends the line of a query just added to the pending table.
    private void SendQueryLine(PendingQuery query)
    {
        try
        {
            SendLine(query.Template, [.. query.Arguments]);
        }
        catch
        {
            // A line that was refused never went out, so no reply will end the query.
            pendingQueries.Forget(query);
            throw;
        }
    }

    // The parts of a line's prefix; a line without one names no sender the pool could match.
    private static UserPrefix SenderOf(IrcMessage message) =>
        message.HasPrefix ? UserPrefix.Parse(message.PrefixSpan) : throw Unmatched("the sender of " + message.Command);

    // Finds or adds the sender of a line in the pool, completing its address from the prefix.
    private UserEntry LearnSender(IrcMessage message)
    {
        var prefix = SenderOf(message);
        if (prefix.Nickname.IsEmpty)
        {
            throw Unmatched("the sender of " + message.Command);
        }

        return Users.Learn(prefix.Nickname, prefix.UserName, prefix.Host);
    }

    private bool IsOwnNickname(ReadOnlySpan<char> nickname) => nickname.SequenceEqual(Users.Own.Nickname);
}
