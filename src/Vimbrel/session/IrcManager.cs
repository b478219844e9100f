using Vimbrel.Irc.Conversation;
using Vimbrel.Irc.Conversation.Channel;
using Vimbrel.Irc.Conversation.Connection;
using Vimbrel.Irc.Pool;
using Vimbrel.Platform;

namespace Vimbrel.Session;

/// <summary>
/// The app's one IRC session: connects for a room, turns the client's events into the transcript and
/// the online count, sends the user's lines.
/// <para>Threads: the operations run on the UI thread and the properties may be read on any thread,
/// unless a member says otherwise; the client's event handlers run on its threads
/// (mostly the reading thread). One session lock guards the transcript, the online count, the channel,
/// the member snapshot and the client; the properties read under it and hand out copies. Nothing here
/// calls into the IRC client while holding the lock, so the client's threads never wait on the UI.</para>
/// <para>A client that a later <see cref="Connect"/> replaced is ignored from then on: its events change
/// nothing and log nothing, so a late registration of an old connection cannot join a room through the
/// new one or add a second welcome line, and its late names reply cannot hand a dead channel to
/// <see cref="SendChatMessage(string)"/>.</para>
/// <para>The connection's <see cref="State"/> (connecting, in the room, could not connect, lost, could not join, left)
/// follows the current client's events; a send succeeds only in the room, and each failure, lost line
/// and replaced nickname adds one notice (IrcManager.Connection.cs). Nothing reconnects by itself.</para>
/// </summary>
public sealed partial class IrcManager : Behaviour
{
    // Nicknames of the network's service that announces things in the room; its lines are not chat.
    private const string InformationSender = "Information";

    private const string RandomAlphabet = "abcdefghijklmnopqrstuvwxyz0123456789";

    private static readonly Lock RandomGate = new();

    private readonly Lock gate = new();

    // Written under the session lock; read without it where one read decides (IsCurrent).
    private volatile IrcClient? currentClient;

    // The room's channel, always of currentClient: set only from its names reply, cleared when
    // another client takes its place.
    private IrcChannel? thisChannel;

    private IReadOnlyList<UserEntry> memberList = [];

    private int usersOnline;

    // The room of the last Connect, under the session lock: a Connect for another room marks the change.
    private string? lastRoom;

    /// <summary>Makes the session with its values at creation.</summary>
    public IrcManager(IPlatform platform)
        : base(platform)
    {
        diagnostics = new DiagnosticThrottle(platform.Log, platform.Time);
        Room = new RoomConversation(gate);
        Server = new ServerConversation(gate);
    }

    // The room's transcript, under the session lock.
    private Transcript transcript => Room.Transcript;

    // Set by Connect on the UI thread, and by the reading thread when the server gives the own
    // user another nickname; one reference, replaced whole.
    private volatile string ownNickname = "Tavix";

    /// <summary>The nickname written before the user's own lines: "Tavix" until the first Connect, then the
    /// stored name until the server replaces it (a refusal, or its NICK for the own user).</summary>
    public string myNick
    {
        get => ownNickname;
        private set => ownNickname = value;
    }

    /// <summary>
    /// The password of the nickname's account, for SASL PLAIN on each Connect (Reconnect included); ""
    /// for none, and then no login is asked for. Kept in memory for the run only: never stored, never
    /// logged. Thread: UI.
    /// </summary>
    public string AccountPassword { get; set; } = "";

    /// <summary>
    /// What a TLS server's certificate must chain to; null (as the app runs) for the system's trust
    /// store. A test that runs its own certificate authority trusts it here. Thread: UI, before Connect.
    /// </summary>
    public System.Security.Cryptography.X509Certificates.X509ChainPolicy? TlsTrust { get; set; }

    /// <summary>The current connection's client, or null before the first Connect. Read under the session lock.</summary>
    public IrcClient? client
    {
        get
        {
            lock (gate)
            {
                return currentClient;
            }
        }
    }

    /// <summary>The last member snapshot, the own user first; empty before the first <see cref="UpdateMemberList"/>.</summary>
    public IReadOnlyList<UserEntry> MemberList
    {
        get
        {
            lock (gate)
            {
                return memberList;
            }
        }
    }

    /// <summary>
    /// The transcript text: the newest whole entries, up to <see cref="Transcript.WindowCharacters"/>
    /// characters. Costs a copy of it; screens use <see cref="ReadChatTail"/>.
    /// </summary>
    public string Chat
    {
        get
        {
            lock (gate)
            {
                return transcript.ToString();
            }
        }
    }

    /// <summary>
    /// The position past the transcript's last character, counted from the first ever appended: it
    /// changes exactly when the transcript does, and exceeds the length of <see cref="Chat"/> once the
    /// window has dropped old entries.
    /// </summary>
    public long ChatLength
    {
        get
        {
            lock (gate)
            {
                return transcript.Length;
            }
        }
    }

    /// <summary>
    /// What was appended after character <paramref name="start"/> (from the window's start, if that has
    /// moved past it), taken under the session lock; entries go in whole, so a tail read at a length
    /// seen earlier never splits one. Thread: any.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="start"/> is negative or past <see cref="ChatLength"/>.</exception>
    public string ReadChatFrom(long start)
    {
        lock (gate)
        {
            return transcript.ReadFrom(start);
        }
    }

    /// <summary>
    /// What was appended after character <paramref name="start"/> with the info of each of its lines,
    /// taken together under the session lock, so text and infos always match. When the window has moved
    /// past <paramref name="start"/>, the tail begins at the window's start and says so. Thread: any.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="start"/> is negative or past <see cref="ChatLength"/>.</exception>
    public TranscriptTail ReadChatTail(long start)
    {
        lock (gate)
        {
            return transcript.ReadTailFrom(start);
        }
    }

    /// <summary>The online count at the last recount.</summary>
    public int UsersOnline
    {
        get
        {
            lock (gate)
            {
                return usersOnline;
            }
        }
    }

    /// <summary>
    /// Connects for <paramref name="roomName"/> with the stored nickname and returns at once; the
    /// registration and the join of "#" + <paramref name="roomName"/> follow in the background. The
    /// previous client is neither quit (going back has done that) nor reused. Clears the channel, so
    /// that sends fail until the new room's user list arrives.
    /// </summary>
    /// <exception cref="FormatException">The server address setting is not "host" or "host:port".</exception>
    public void Connect(string roomName)
    {
        ArgumentNullException.ThrowIfNull(roomName);
        myNick = Platform.Preferences.GetString(PreferenceKeys.MyName);
        Platform.Log.Write("RandStr: " + RandomString(6));
        string userName = RandomString(6);
        var newClient = new IrcClient(
            Platform.Settings.IrcServer,
            new IrcIdentity(myNick, userName, userName) { AccountPassword = AccountPassword },
            useTls: Platform.Settings.IrcTls,
            new IrcClientOptions { TimeProvider = Platform.Time, TlsTrust = TlsTrust });
        lock (gate)
        {
            currentClient = newClient;
            thisChannel = null;
            roomTopic = ChannelTopic.None;
            state = ConnectionState.Connecting;
            refusalsInARow = 0;
            Room.RenameUnderLock(roomName);
            conversationsRevision++;

            // The transcript carries over: a line with the new room's name and the time keeps the
            // last room's lines from reading as said in this one.
            if (lastRoom is not null && lastRoom != roomName && transcript.Count > 0)
            {
                AppendUnderLock(Room, Entries.RoomDivider(Platform.Time.GetUtcNow(), "#" + roomName));
            }

            lastRoom = roomName;
        }

        CancelUnsentLines();
        Attach(newClient, roomName);
        AttachSending(newClient);
        AttachAccount(newClient);
        AttachConversations(newClient, "#" + roomName);
        newClient.Connect();
    }

    /// <summary>
    /// Takes a snapshot of the room's members (the own user first, then in the order they were listed
    /// or joined) into <see cref="MemberList"/> and recounts from it; before the room's names reply,
    /// of the pool of known users. Nothing before the first Connect.
    /// </summary>
    public void UpdateMemberList()
    {
        IrcClient? source;
        IrcChannel? room;
        lock (gate)
        {
            source = currentClient;
            room = thisChannel;
        }

        if (source is null)
        {
            return;
        }

        var snapshot = room is not null ? source.Users.FindAll(room.Members.Snapshot()) : source.Users.Snapshot();
        lock (gate)
        {
            memberList = snapshot;
        }

        Platform.Log.Write("Got users: " + snapshot.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        lock (gate)
        {
            usersOnline = snapshot.Count;
        }
    }

    /// <summary>
    /// The nicknames of the room's members, the own first, as its channel keeps them now; before the
    /// room's names reply, of the pool of known users; none before the first Connect. Thread: any.
    /// </summary>
    public IReadOnlyList<string> RoomMemberNicknames()
    {
        IrcClient? source;
        IrcChannel? room;
        lock (gate)
        {
            source = currentClient;
            room = thisChannel;
        }

        return source is null ? []
            : room is not null ? room.Members.Snapshot()
            : [.. source.Users.Snapshot().Select(user => user.Nickname)];
    }

    /// <summary>
    /// A random string of <paramref name="length"/> lowercase letters and digits, from one generator for
    /// the whole process seeded from the clock. Thread: UI (any thread is safe).
    /// </summary>
    public static string RandomString(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var text = new char[length];
        lock (RandomGate)
        {
            for (int i = 0; i < length; i++)
            {
                text[i] = RandomAlphabet[SeededRandom.Instance.Next(0, RandomAlphabet.Length)];
            }
        }

        return new string(text);
    }

    /// <summary>Logs "Quit" and quits the client, if any, without a reason; does not wait.</summary>
    public override void OnApplicationQuit()
    {
        Platform.Log.Write("Quit");
        Leave();
    }

    /// <summary>
    /// What changed in the room's transcript since <paramref name="since"/> (<see cref="Transcript.ReadChanges"/>):
    /// copied under the session lock, its records made after it. Thread: any.
    /// </summary>
    public TranscriptChanges ReadChatChanges(TranscriptMark since)
    {
        PendingChanges pending;
        lock (gate)
        {
            pending = transcript.TakeChanges(since);
        }

        return pending.Complete();
    }

    /// <summary>The room transcript's revision: it changes exactly when an entry is appended or replaced.</summary>
    public long ChatRevision
    {
        get
        {
            lock (gate)
            {
                return transcript.Revision;
            }
        }
    }

    /// <summary>Appends one entry to the room under the session lock; returns its handle. Thread: any.</summary>
    internal EntryHandle Append(TranscriptEntry entry)
    {
        lock (gate)
        {
            return AppendUnderLock(Room, entry);
        }
    }

    /// <summary>Puts <paramref name="entry"/> in the place of the room's entry of <paramref name="handle"/>;
    /// false when the window has dropped it. Thread: any.</summary>
    internal bool Replace(EntryHandle handle, TranscriptEntry entry)
    {
        lock (gate)
        {
            return transcript.Replace(handle, entry);
        }
    }

    // The room's handlers act only on lines for the room's own channel: a names reply, join,
    // message or kick of another channel (a join the server forced, say) is not this room's.
    private void Attach(IrcClient source, string roomName)
    {
        string room = "#" + roomName;
        source.Connected += (sender, _) => Handle(sender, current => JoinRoom(current, roomName));
        source.Connected += (sender, _) => Handle(sender, ConnectionComplete);
        source.NetworkError += (sender, e) => Handle(sender, current => NetworkFailed(current, e.SocketErrorCode));
        source.LinesNotDelivered += (sender, e) => Handle(sender, current => LinesNotDelivered(current, room, e.Messages));
        source.NicknameReplaced += (sender, e) => Handle(sender, current => NicknameReplaced(current, e));
        source.NicknameChanged += (sender, e) => Handle(sender, _ => NicknameChanged(e));
        source.Diagnostic += (sender, e) => Handle(sender, _ => diagnostics.Write(e.Kind, e.Message));
        source.UserListReceived += (sender, e) => HandleInRoom(sender, room, e.Channel.Name, current => UserListReceived(current, e.Channel));

        // The busiest event: its handler is made here once, so a message costs no delegate. The
        // client hands one target string for a run of lines to a channel, so the room's own text,
        // once seen, is known by its reference (the reading thread's alone).
        string? roomTarget = null;
        Action<IrcClient, PrivateMessageEventArgs> onMessage = (current, e) =>
        {
            if (e.IsChannelMessage && !ReferenceEquals(e.Target, roomTarget))
            {
                if (!IsRoom(current, room, e.Target))
                {
                    return;
                }

                if (string.Equals(room, e.Target, StringComparison.Ordinal))
                {
                    roomTarget = e.Target;
                }
            }

            MessageReceived(current, e);
        };
        source.PrivateMessageReceived += (sender, e) => Handle(sender, e, onMessage);
        source.UserJoined += (sender, e) => HandleInRoom(sender, room, e.Channel.Name, current => UserJoined(current, e));
        source.UserKicked += (sender, e) => HandleInRoom(sender, room, e.Channel.Name, current => UserKicked(current, e));
        source.UserParted += (sender, e) => HandleInRoom(sender, room, e.Channel.Name, current => UserParted(current, e));
        source.JoinRefused += (sender, e) => HandleInRoom(sender, room, e.Channel, current => JoinRefused(current, e));
        source.UserQuit += (sender, e) => Handle(sender, current => UserQuit(current, e));
        source.NicknameChanged += (sender, e) => Handle(sender, current => MemberRenamed(current, e));
        source.MemberStatusChanged += (sender, e) => HandleInRoom(sender, room, e.Channel.Name, current => StatusChanged(current, e));
        source.TopicChanged += (sender, e) => HandleInRoom(sender, room, e.Channel.Name, current => TopicChanged(current, e));
        source.ServerInfoReceived += (sender, e) => Handle(sender, current =>
        {
            NoteNicknameLength(e.Info);
            Recount(current);
        });
    }

    // Runs one handler for the client that raised the event, if it is still the current one, with the
    // event's arguments (a handler made once costs no delegate per event). A fault in a handler is
    // logged and stays here, so the client's reading thread goes on to its next line.
    private void Handle<TArgs>(object? sender, TArgs e, Action<IrcClient, TArgs> handler)
    {
        if (sender is not IrcClient source || !IsCurrent(source))
        {
            return;
        }

        try
        {
            handler(source, e);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            diagnostics.Write(IrcDiagnosticKind.HandlerFailed, "A session handler failed: " + ex.Message);
        }

        // What the event changed shows in the next frame, even in a window that idles.
        Platform.WakeFrames();
    }

    private void HandleInRoom(object? sender, string room, string channel, Action<IrcClient> handler) =>
        Handle(sender, current =>
        {
            if (IsRoom(current, room, channel))
            {
                handler(current);
            }
        });

    private void Handle(object? sender, Action<IrcClient> handler) =>
        Handle(sender, handler, static (source, handler) => handler(source));

    private void NoteNicknameLength(ServerInfo info)
    {
        if (info.Tokens.TryGetValue("NICKLEN", out var value)
            && int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int length)
            && length > 0)
        {
            maxNicknameLength = length;
        }
    }

    private void JoinRoom(IrcClient source, string roomName)
    {
        source.Join("#" + roomName);
        AppendFor(source, Entries.Welcome(Now()));
    }

    private void ConnectionComplete(IrcClient source)
    {
        Platform.Log.Write("Connected!");
        ResetRefusals(source);
        Recount(source);
    }

    private void UserListReceived(IrcClient source, IrcChannel channel)
    {
        Platform.Log.Write("Got user list: " + channel.Users);
        lock (gate)
        {
            if (currentClient == source)
            {
                thisChannel = channel;
                if (state.Phase == ConnectionPhase.Connecting)
                {
                    state = ConnectionState.InRoom;
                }
            }
        }

        Recount(source);
    }

    // A JOIN of a member already in the room (the server repeating itself) changes nothing there.
    private void UserJoined(IrcClient source, UserJoinedEventArgs e)
    {
        Platform.Log.Write("User joined: " + e.User.Nickname);
        if (e.IsNewMember && !ShowAsReturn(source, e.User.Nickname))
        {
            AppendFor(source, Entries.Joined(Now(), e.User.Nickname));
        }

        Recount(source);
    }

    // Stored only if that client is still current.
    private void Recount(IrcClient source)
    {
        lock (gate)
        {
            if (currentClient == source)
            {
                usersOnline = CountLocked(source);
            }
        }
    }

    // The room's members once its names reply is in, before that the pool of known users. Both
    // counts are one read of a field the client keeps current, so the lock is never held across a
    // call that could wait on the client. The caller holds the session lock.
    private int CountLocked(IrcClient source) =>
        currentClient == source && thisChannel is { } room ? room.Members.Count : source.Users.Count;

    // The entry goes in only while its client is the current one: a replaced connection writes nothing.
    private void AppendFor(IrcClient source, TranscriptEntry entry) => AppendFor(source, Room, entry);

    // A line of the session's own or a notice from the server: stamped with the moment it arrived.
    private DateTimeOffset Now() => Platform.Time.GetUtcNow();

    // One read of the field: the lock would give no fresher answer, since a Connect may replace the
    // client right after either.
    private bool IsCurrent(IrcClient source) => currentClient == source;

    // The process-wide generator of RandomString, made on first use with a seed from the clock.
    private static class SeededRandom
    {
        public static readonly Random Instance = new(unchecked((int)DateTime.UtcNow.Ticks));
    }
}
