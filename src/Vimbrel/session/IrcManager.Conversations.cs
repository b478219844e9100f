using Vimbrel.Irc.Conversation;
using Vimbrel.Irc.Conversation.Channel;


namespace Vimbrel.Session;

// The connection's conversations: the room, one per person the user talks with alone, and the
// server's. Lines for the user alone land in the conversation of who sent them; nothing said to
// the user is dropped without a trace.
public sealed partial class IrcManager
{
    // Under the session lock, in the order they were opened.
    private readonly List<PrivateConversation> privates = [];

    private Conversation? front;

    // The card the user opened last; replies about another nickname are not its.
    private WhoisCard? card;

    private long conversationsRevision;

    /// <summary>The room; its transcript is <see cref="Chat"/>. Lives as long as the session.</summary>
    public RoomConversation Room { get; }

    /// <summary>The server's conversation: notices from the server and the network's services.</summary>
    public ServerConversation Server { get; }

    /// <summary>The conversations in the order a list shows them: the room, the private ones as they were opened, the server's.</summary>
    public IReadOnlyList<Conversation> Conversations
    {
        get
        {
            lock (gate)
            {
                return [Room, .. privates, Server];
            }
        }
    }

    /// <summary>Changes whenever a conversation is opened or renamed, or its unread count or mark changes.</summary>
    public long ConversationsRevision
    {
        get
        {
            lock (gate)
            {
                return conversationsRevision;
            }
        }
    }

    /// <summary>
    /// The conversation the user has in front (the room until a screen says otherwise); setting it
    /// marks it seen, and notices for the user with no conversation of their own land there. Thread: UI (reads: any).
    /// </summary>
    public Conversation Front
    {
        get
        {
            lock (gate)
            {
                return front ?? Room;
            }
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (gate)
            {
                front = value;
                value.MarkSeenUnderLock();
                conversationsRevision++;
            }
        }
    }

    /// <summary>The private conversation with <paramref name="nickname"/>, opened if there is none yet. Thread: any.</summary>
    public PrivateConversation OpenPrivate(string nickname)
    {
        ArgumentException.ThrowIfNullOrEmpty(nickname);
        lock (gate)
        {
            return PrivateUnderLock(nickname, open: true)!;
        }
    }

    /// <summary>Appends a line of the session's own to <paramref name="conversation"/> (the answer to a command, say). Thread: any.</summary>
    public void AddNotice(Conversation conversation, string text)
    {
        ArgumentNullException.ThrowIfNull(conversation);
        ArgumentNullException.ThrowIfNull(text);
        lock (gate)
        {
            AppendUnderLock(conversation, Entries.Status(Now(), text));
        }
    }

    /// <summary>
    /// Opens a card about <paramref name="nickname"/> and asks the server who it is (one WHOIS per
    /// opening); the replies fill the card as they come. Without an open connection the card says so
    /// at once (absent, complete).
    /// </summary>
    /// <exception cref="ArgumentException">The nickname is not a single word.</exception>
    public WhoisCard OpenCard(string nickname)
    {
        ArgumentException.ThrowIfNullOrEmpty(nickname);
        var opened = new WhoisCard(nickname);
        IrcClient? source;
        lock (gate)
        {
            card = opened;
            source = state.Phase == ConnectionPhase.InRoom ? currentClient : null;
        }

        if (source is null)
        {
            opened.Take("318", []);
        }
        else
        {
            source.AskWhois(nickname);
        }

        return opened;
    }

    private void WhoisReply(WhoisReplyEventArgs e)
    {
        WhoisCard? open;
        string? mapping;
        lock (gate)
        {
            open = card;
            mapping = currentClient?.ServerInfo.Tokens.GetValueOrDefault("CASEMAPPING");
        }

        if (open is not null && ChannelNames.Same(open.Nickname, e.Nickname, mapping))
        {
            open.Take(e.Numeric, e.Parameters);
        }
    }

    private void AttachConversations(IrcClient source, string room)
    {
        source.NoticeReceived += (sender, e) => Handle(sender, current => NoticeReceived(current, room, e));
        source.NoSuchNick += (sender, e) => Handle(sender, _ => NoSuchNick(e));
        source.NicknameChanged += (sender, e) => Handle(sender, _ => PeerRenamed(e));
        source.UserQuit += (sender, e) => Handle(sender, _ => PeerQuit(e));
        source.NicknameChangeRefused += (sender, e) => Handle(sender, current => NicknameChangeRefused(current, e));
        source.WhoisReplyReceived += (sender, e) => Handle(sender, _ => WhoisReply(e));
    }

    // Under the session lock: the entry goes in, and a conversation not in front counts it.
    private EntryHandle AppendUnderLock(Conversation conversation, TranscriptEntry entry) =>
        conversation.AppendUnderLock(entry, InFrontUnderLock(conversation));

    // Under the session lock: what someone said goes in from its line's bytes, counted the same way.
    private EntryHandle AppendUnderLock(Conversation conversation, scoped in SaidLine line) =>
        conversation.AppendUnderLock(line, InFrontUnderLock(conversation));

    // Under the session lock, for an entry on its way into the conversation: one not in front
    // changes the list of conversations (its unread count).
    private bool InFrontUnderLock(Conversation conversation)
    {
        bool inFront = ReferenceEquals(conversation, front ?? Room);
        if (!inFront)
        {
            conversationsRevision++;
        }

        return inFront;
    }

    // Under the session lock. Nicknames compare as the server compares them.
    private PrivateConversation? PrivateUnderLock(string nickname, bool open)
    {
        string? mapping = currentClient?.ServerInfo.Tokens.GetValueOrDefault("CASEMAPPING");
        foreach (var conversation in privates)
        {
            if (ChannelNames.Same(conversation.Peer, nickname, mapping))
            {
                return conversation;
            }
        }

        if (!open)
        {
            return null;
        }

        var opened = new PrivateConversation(gate, nickname);
        privates.Add(opened);
        conversationsRevision++;
        return opened;
    }

    // A channel notice shows in the room; one from the server or a service goes to the server's
    // conversation (and, while the room is in front, into the room as well, so it is seen); one from
    // a user goes to the conversation with that user, else to the one in front. Client-to-client
    // replies stay unshown, as requests do.
    private void NoticeReceived(IrcClient source, string room, NoticeEventArgs e)
    {
        if (e.Text.Length > 0 && e.Text[0] == Ctcp.Delimiter)
        {
            return;
        }

        var time = e.ServerTime ?? Now();
        string from = e.Source.Length == 0 ? source.Host : e.Source;
        var entry = Entries.Said(time, EntryKind.Notice, from, e.Text, mentionsMe: false);
        if (e.IsChannelNotice)
        {
            if (IsRoom(source, room, e.Target))
            {
                AppendFor(source, Room, Mentions.Names(entry.Text, myNick) ? entry with { Flags = EntryFlags.MentionsMe } : entry);
            }

            return;
        }

        lock (gate)
        {
            if (currentClient != source)
            {
                return;
            }

            if (e.FromServer || IsService(e.Source))
            {
                AppendUnderLock(Server, entry);
                if (ReferenceEquals(front ?? Room, Room))
                {
                    AppendUnderLock(Room, entry);
                }

                return;
            }

            AppendUnderLock(PrivateUnderLock(e.Source, open: false) ?? front ?? Room, entry);
        }
    }

    // The network's services go by names like NickServ and ChanServ; they speak for the server.
    private static bool IsService(string nickname) =>
        nickname.EndsWith("Serv", StringComparison.OrdinalIgnoreCase) || nickname.Equals("Global", StringComparison.OrdinalIgnoreCase);

    private void NoSuchNick(WhoisReplyEventArgs e)
    {
        string servers = e.Parameters.Count > 0 && e.Parameters[^1].Length > 0 ? " (“" + e.Parameters[^1] + "”)" : "";
        lock (gate)
        {
            var conversation = PrivateUnderLock(e.Nickname, open: false);
            conversation?.SetPeerGoneUnderLock(true);
            AppendUnderLock(conversation ?? front ?? Room, Entries.Status(Now(), "“" + e.Nickname + "” is not on the network" + servers + "."));
        }
    }

    private void PeerRenamed(NicknameChangedEventArgs e)
    {
        lock (gate)
        {
            if (PrivateUnderLock(e.OldNickname, open: false) is { } conversation)
            {
                conversation.RenameUnderLock(e.User.Nickname);
                conversationsRevision++;
                AppendUnderLock(conversation, Entries.Status(Now(), "“" + e.OldNickname + "” is now “" + e.User.Nickname + "”."));
            }
        }
    }

    private void PeerQuit(UserQuitEventArgs e)
    {
        string reason = e.Reason.Length == 0 ? "" : " (“" + e.Reason + "”)";
        lock (gate)
        {
            if (PrivateUnderLock(e.User.Nickname, open: false) is { } conversation)
            {
                conversation.SetPeerGoneUnderLock(true);
                AppendUnderLock(conversation, Entries.Status(Now(), "“" + e.User.Nickname + "” left the network" + reason + "."));
            }
        }
    }

    private void NicknameChangeRefused(IrcClient source, NicknameChangeRefusedEventArgs e)
    {
        string name = e.Requested.Length == 0 ? "That nickname" : "“" + e.Requested + "”";
        string how = e.Numeric is "433" or "436" ? " is taken here" : " is not accepted here";
        string servers = e.Text.Length == 0 ? "" : " (“" + e.Text + "”)";
        lock (gate)
        {
            if (currentClient == source)
            {
                AppendUnderLock(front ?? Room, Entries.Status(Now(), name + how + servers + "; you are still “" + myNick + "”."));
            }
        }
    }

    private void AppendFor(IrcClient source, Conversation conversation, TranscriptEntry entry)
    {
        lock (gate)
        {
            if (currentClient == source)
            {
                AppendUnderLock(conversation, entry);
            }
        }
    }
}
