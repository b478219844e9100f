namespace Vimbrel.Session;

/// <summary>What a conversation is with.</summary>
public enum ConversationKind
{
    /// <summary>The room the user picked: its channel.</summary>
    Room,

    /// <summary>One other person, alone.</summary>
    Private,

    /// <summary>The server and the network's services: their notices.</summary>
    Server,
}

/// <summary>
/// One conversation of the session: its transcript, what the user has not seen of it yet, and its
/// state. The session makes each one and hands the objects to the screens, which show them and never
/// look one up by a name.
/// <para>Threads: any. The session's handlers write from the client's threads, the screens read on the
/// UI thread; everything sits under the session lock, which each member takes.</para>
/// </summary>
public abstract class Conversation
{
    private readonly Lock gate;
    private string title;
    private int unread;
    private bool mentioned;

    private protected Conversation(Lock sessionGate, ConversationKind kind, string title)
    {
        gate = sessionGate;
        Kind = kind;
        this.title = title;
    }

    /// <summary>What the conversation is with.</summary>
    public ConversationKind Kind { get; }

    /// <summary>Its name as the user sees it: the room, the other person's nickname, the server.</summary>
    public string Title
    {
        get
        {
            lock (gate)
            {
                return title;
            }
        }
    }

    /// <summary>Lines from others that came while the conversation was not in front.</summary>
    public int UnreadCount
    {
        get
        {
            lock (gate)
            {
                return unread;
            }
        }
    }

    /// <summary>Whether one of those lines was for the user: it named the user, or it is a private line.</summary>
    public bool HasMention
    {
        get
        {
            lock (gate)
            {
                return mentioned;
            }
        }
    }

    /// <summary>The transcript's revision: it changes exactly when an entry is appended or replaced.</summary>
    public long Revision
    {
        get
        {
            lock (gate)
            {
                return Transcript.Revision;
            }
        }
    }

    // Guarded by the session lock; the session appends to it under that lock.
    internal Transcript Transcript { get; } = new();

    /// <summary>What changed in the transcript since <paramref name="since"/> (<see cref="Transcript.ReadChanges"/>):
    /// copied under the session lock, its records made after it.</summary>
    public TranscriptChanges ReadChanges(TranscriptMark since)
    {
        PendingChanges pending;
        lock (gate)
        {
            pending = Transcript.TakeChanges(since);
        }

        return pending.Complete();
    }

    /// <inheritdoc/>
    public override string ToString() => Title;

    // Under the session lock: appends, and counts what the user has not seen.
    internal EntryHandle AppendUnderLock(TranscriptEntry entry, bool inFront)
    {
        CountUnseenUnderLock(entry.Kind, entry.Flags, inFront);
        return Transcript.Append(entry);
    }

    // Under the session lock: appends what someone said from its line's bytes, and counts it unseen.
    internal EntryHandle AppendUnderLock(scoped in SaidLine line, bool inFront)
    {
        CountUnseenUnderLock(line.Kind, line.Flags, inFront);
        return Transcript.Append(line);
    }

    private void CountUnseenUnderLock(EntryKind kind, EntryFlags flags, bool inFront)
    {
        if (!inFront && (flags & EntryFlags.Own) == 0 && kind is EntryKind.Message or EntryKind.Action or EntryKind.Notice)
        {
            unread++;
            mentioned |= (flags & EntryFlags.MentionsMe) != 0 || Kind == ConversationKind.Private;
        }
    }

    // Under the session lock: the user has it in front now.
    internal void MarkSeenUnderLock()
    {
        unread = 0;
        mentioned = false;
    }

    // Under the session lock.
    internal void RenameUnderLock(string newTitle) => title = newTitle;
}

/// <summary>The room: the channel the user picked; its transcript is the room's <c>Chat</c>. Thread: any.</summary>
public sealed class RoomConversation : Conversation
{
    internal RoomConversation(Lock sessionGate)
        : base(sessionGate, ConversationKind.Room, "")
    {
    }
}

/// <summary>A conversation with one other person. Thread: any.</summary>
public sealed class PrivateConversation : Conversation
{
    private readonly Lock gate;
    private bool peerAway;

    internal PrivateConversation(Lock sessionGate, string peer)
        : base(sessionGate, ConversationKind.Private, peer)
    {
        gate = sessionGate;
    }

    /// <summary>The other person's nickname as it stands now (it follows their nickname changes).</summary>
    public string Peer => Title;

    /// <summary>Whether the other person is known to be gone: they quit, or the server said there is no such nick.</summary>
    public bool PeerGone
    {
        get
        {
            lock (gate)
            {
                return peerAway;
            }
        }
    }

    // Under the session lock.
    internal void SetPeerGoneUnderLock(bool gone) => peerAway = gone;
}

/// <summary>The server's conversation: its notices and those of the network's services. Thread: any.</summary>
public sealed class ServerConversation : Conversation
{
    internal ServerConversation(Lock sessionGate)
        : base(sessionGate, ConversationKind.Server, "Server")
    {
    }
}
