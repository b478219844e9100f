namespace Vimbrel.Irc.Pool;

/// <summary>A channel that the server confirmed by echoing a JOIN, named in the server's letter case:
/// the pool's record of it, which the client keeps on its reading thread (the internal members) and
/// any thread may read (the public ones).</summary>
public sealed class IrcChannel
{
    // The names of a reply still coming in (353 lines); published as Users at its end (366).
    // Reading thread only.
    private ChunkedList<string>? incomingNames;

    // Replaced whole on the reading thread; read from any.
    private volatile ChannelTopic topic = ChannelTopic.None;

    /// <param name="name">The name as the server echoed it.</param>
    /// <param name="mapping">How the server compares its members' nicknames.</param>
    internal IrcChannel(string name, NicknameCase mapping = NicknameCase.Exact)
    {
        Name = name;
        Members = new(mapping);
    }

    /// <summary>The name as the server echoed it.</summary>
    public string Name { get; }

    /// <summary>
    /// The names the channel's last complete names reply listed; empty before the first one ends.
    /// </summary>
    public ChannelUsers Users { get; private set; } = ChannelUsers.None;

    /// <summary>
    /// Who is in the channel now: the last names reply, changed since by the channel's JOIN, PART and
    /// KICK lines and the QUIT and NICK lines of its members.
    /// </summary>
    public ChannelMembers Members { get; }

    /// <summary>The channel's topic as the server last said it (332 and 333 at the join, TOPIC since);
    /// <see cref="ChannelTopic.None"/> when it has none.</summary>
    public ChannelTopic Topic
    {
        get => topic;
        internal set => topic = value;
    }

    /// <inheritdoc/>
    public override string ToString() => Name;

    /// <summary>One name of a names reply that is coming in, with its hash as the pool made it.</summary>
    internal void AddListedName(string nickname, int hash, NicknameCase hashedAs)
    {
        (incomingNames ??= new()).Add(nickname);
        Members.AddListedHash(hash, hashedAs);
    }

    /// <summary>Publishes the reply's names and makes the members from them. A name the pool
    /// found listed twice (<paramref name="listedTwice"/>: the later listing's nickname and the one
    /// the pool kept) reads as the pool's user, as the first listing does.</summary>
    internal void EndNamesReply(string ownNickname, IReadOnlyDictionary<string, string>? listedTwice = null)
    {
        if (listedTwice is not null && incomingNames is not null)
        {
            for (var i = 0; i < incomingNames.Count; i++)
            {
                if (listedTwice.TryGetValue(incomingNames[i], out var kept))
                {
                    incomingNames[i] = kept;
                }
            }
        }

        Users = incomingNames is null ? ChannelUsers.None : new ChannelUsers(incomingNames);
        incomingNames = null;
        Members.ReplaceWith(Users, ownNickname);
    }
}
