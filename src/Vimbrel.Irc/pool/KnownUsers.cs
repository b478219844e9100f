using Vimbrel.Irc.Parsing;

namespace Vimbrel.Irc.Pool;

/// <summary>
/// The pool of known users: the own user first, then every user in the order the connection learned
/// of them. Nicknames are compared as exact text until the server names its case mapping, then as
/// it folds them (<see cref="NicknameCase"/>); an entry keeps the nickname in the letter case it was
/// learned in. Changed by the internal members on the reading thread only; the public ones may be
/// read from any thread and each sees the pool between two changes, never in the middle of one.
/// The users a names reply adds wait at the end of the pool until its end, or until anything reads
/// or changes the pool, and are then put in its lookup table all at once: to every reader they are
/// there from the line that listed them.
/// </summary>
public sealed class KnownUsers
{
    // Guards entries, own and the names merged; held only for a lookup or one change, never while
    // raising events.
    private readonly Lock sync = new();
    private readonly OrderedNameMap<UserEntry> entries;
    // User names repeat across a big room ("~user", an ident per client program, a web
    // gateway's): 4,096 slots (32 KB a pool) hold the few thousand of even a big network's room
    // with few collisions, and cut a tenth of the memory each known user holds.
    private readonly RecentTexts userNames = new(4096);
    // The ASCII hosts of the users names replies add, side by side in shared arrays.
    private readonly HostChunks listedHosts = new();
    private UserEntry own;
    private volatile int count;

    // Set while users of a names reply stand at the end of the pool but not yet in its lookup
    // table (LearnBatch); whoever reads the pool first puts them in (Settle). Only the reading
    // thread sets it, under the lock.
    private volatile bool unsettled;

    // The nicknames of users listed twice in a names reply that were dropped when the pool put
    // them in, each with the nickname of the entry that kept the user, until the reply's end
    // takes them (TakeNamesListedTwice).
    private Dictionary<string, string>? listedTwice;

    internal KnownUsers(UserEntry own)
    {
        ArgumentNullException.ThrowIfNull(own);
        entries = new(entry => entry.Nickname, merge: MergeListedAgain);
        this.own = own;
        entries.TryAdd(own.Nickname, own);
        count = 1;
    }

    /// <summary>How many users the pool holds, the own user among them.</summary>
    public int Count
    {
        get
        {
            Settle();
            return count;
        }
    }

    /// <summary>A copy of the entries in pool order, the own user first.</summary>
    public IReadOnlyList<UserEntry> Snapshot()
    {
        lock (sync)
        {
            SettleLocked();
            return entries.ToArray();
        }
    }

    /// <summary>The entry with exactly this nickname, or null.</summary>
    public UserEntry? Find(string nickname)
    {
        ArgumentNullException.ThrowIfNull(nickname);
        lock (sync)
        {
            SettleLocked();
            return entries.Find(nickname);
        }
    }

    /// <summary>
    /// The entries of these nicknames, in their order, under one hold of the lock; a nickname the
    /// pool does not hold gets an entry of its own with an empty user name and host.
    /// </summary>
    public IReadOnlyList<UserEntry> FindAll(IReadOnlyList<string> nicknames)
    {
        ArgumentNullException.ThrowIfNull(nicknames);
        var found = new UserEntry[nicknames.Count];
        lock (sync)
        {
            SettleLocked();
            for (var i = 0; i < found.Length; i++)
            {
                found[i] = entries.Find(nicknames[i]) ?? new UserEntry(nicknames[i], string.Empty, string.Empty);
            }
        }

        return found;
    }

    /// <summary>
    /// How many times an entry has been replaced by a changed copy, renamed or removed. While it
    /// stays the same, an entry once handed out is still the pool's, with the same nickname and
    /// address: what the sender cache of the reading thread relies on. Adding entries leaves it.
    /// </summary>
    internal int Changes
    {
        get
        {
            Settle();
            return entries.Changes;
        }
    }

    /// <summary>How nicknames compare now.</summary>
    internal NicknameCase Case => entries.Case;

    /// <summary>
    /// Compares nicknames from now on as the server's case mapping says. Entries that become one
    /// with an earlier entry leave the pool (the server says they are one user); the own user, the
    /// first entry, never does.
    /// </summary>
    internal void CompareAs(NicknameCase mapping)
    {
        lock (sync)
        {
            SettleLocked();
            entries.CompareAs(mapping);
            count = entries.Count;
        }
    }

    /// <summary>The own user as the pool holds it now.</summary>
    public UserEntry Own
    {
        get
        {
            lock (sync)
            {
                return own;
            }
        }
    }

    /// <summary>
    /// Finds the user of a line, or adds it at the end. A user name and host that the line gives
    /// replace those of the entry when they differ, so an entry learned from a bare nickname is
    /// completed by the user's next line and a quit can then be matched by its address.
    /// Empty user name and host leave the entry's as they are.
    /// </summary>
    internal UserEntry Learn(ReadOnlySpan<char> nickname, ReadOnlySpan<char> userName, ReadOnlySpan<char> host, string? realName = null)
    {
        lock (sync)
        {
            SettleLocked();
            var user = LearnLocked(nickname, userName, host, realName, out _);
            count = entries.Count;
            return user;
        }
    }

    /// <summary>
    /// Holds the pool for a run of <see cref="LearnBatch.Learn"/> calls (the names of one line),
    /// so that the run takes the lock once and readers see it as one change.
    /// </summary>
    internal LearnBatch BeginLearning() => new(this);

    // Puts the users a names reply added in the pool's lookup table, if any are waiting: every
    // read and change of the pool does so first, and the reply's end (TakeNamesListedTwice), so
    // that the reply's cost falls within the reply. Any thread.
    private void Settle()
    {
        if (!unsettled)
        {
            return;
        }

        lock (sync)
        {
            SettleLocked();
        }
    }

    /// <summary>
    /// The nicknames of users that names replies listed twice, since the last call: each dropped
    /// nickname (as the second listing gave it) with the nickname the pool kept for the user.
    /// Null when there were none. Reading thread.
    /// </summary>
    internal Dictionary<string, string>? TakeNamesListedTwice()
    {
        lock (sync)
        {
            SettleLocked();
            var taken = listedTwice;
            listedTwice = null;
            return taken;
        }
    }

    // The caller holds the lock.
    private void SettleLocked()
    {
        if (!unsettled)
        {
            return;
        }

        entries.IndexAppended();
        count = entries.Count;
        unsettled = false;
    }

    private UserEntry LearnLocked(ReadOnlySpan<char> nickname, ReadOnlySpan<char> userName, ReadOnlySpan<char> host, string? realName, out int hash)
    {
        if (entries.Find(nickname, out hash) is { } known)
        {
            return Refresh(known, userName, host, realName);
        }

        var added = NewEntry(nickname, userName, host, realName);
        entries.AddNew(hash, added);
        return added;
    }

    // A names reply's user: looked up only among the users in the lookup table, and when not
    // there, added at the end and put in the table with the reply's other new users at once
    // (OrderedNameMap.AppendUnindexed). A user listed twice merges at that time, as Learn would
    // have refreshed it (MergeListedAgain). The caller holds the lock.
    private UserEntry LearnListedLocked(ReadOnlySpan<char> nickname, ReadOnlySpan<char> userName, ReadOnlySpan<char> host, out int hash)
    {
        if (entries.FindIndexed(nickname, out hash) is { } known)
        {
            return Refresh(known, userName, host, null);
        }

        var added = UserEntry.Listed(nickname.ToString(), userNames.Get(userName), host, listedHosts);
        entries.AppendUnindexed(hash, added);
        unsettled = true;
        return added;
    }

    private UserEntry NewEntry(ReadOnlySpan<char> nickname, ReadOnlySpan<char> userName, ReadOnlySpan<char> host, string? realName) =>
        string.IsNullOrEmpty(realName)
            ? UserEntry.Of(nickname.ToString(), userNames.Get(userName), host)
            : new UserEntry(nickname.ToString(), userNames.Get(userName), host.ToString(), realName);

    // A user listed again after it was added: the later listing completes the address as Learn
    // does (Refresh), and its nickname is remembered for the channel that listed it. The caller
    // holds the lock (the map calls it while it puts users in its table).
    private UserEntry MergeListedAgain(UserEntry kept, UserEntry again)
    {
        if (!ReferenceEquals(again.Nickname, kept.Nickname))
        {
            (listedTwice ??= new(ReferenceEqualityComparer.Instance))[again.Nickname] = kept.Nickname;
        }

        var newUserName = again.UserName.Length != 0 && again.UserName != kept.UserName;
        var newHost = !again.HasNoHost && !kept.HasHost(again.Host);
        if (!newUserName && !newHost)
        {
            return kept;
        }

        var updated = kept with
        {
            UserName = newUserName ? again.UserName : kept.UserName,
            Host = newHost ? again.Host : kept.Host,
        };
        if (ReferenceEquals(kept, own))
        {
            own = updated;
        }

        return updated;
    }

    /// <summary>
    /// Like <see cref="Learn"/> for a line that adds no one (a part, a kick, a rename): the address
    /// of a known user is brought up to date; null when the nickname is unknown.
    /// </summary>
    internal UserEntry? Refresh(ReadOnlySpan<char> nickname, ReadOnlySpan<char> userName, ReadOnlySpan<char> host)
    {
        lock (sync)
        {
            SettleLocked();
            return entries.Find(nickname) is { } known ? Refresh(known, userName, host, null) : null;
        }
    }

    /// <summary>Replaces an entry by a changed copy; null when the nickname is unknown.</summary>
    internal UserEntry? Change(string nickname, Func<UserEntry, UserEntry> change)
    {
        lock (sync)
        {
            SettleLocked();
            var known = entries.Find(nickname);
            if (known is null)
            {
                return null;
            }

            var updated = change(known);
            Store(updated);
            return updated;
        }
    }

    /// <summary>
    /// Renames an entry in its slot. Another entry that holds the new nickname is stale (the server
    /// gives one nickname to one user) and leaves the pool, unless it is the own user.
    /// Null when the old nickname is unknown or the rename would take the own user's nickname.
    /// </summary>
    internal UserEntry? Rename(string oldNickname, string newNickname)
    {
        lock (sync)
        {
            SettleLocked();
            var known = entries.Find(oldNickname);
            if (known is null)
            {
                return null;
            }

            var isOwn = ReferenceEquals(known, own);
            if (entries.Find(newNickname) is { } holder && !ReferenceEquals(holder, known))
            {
                if (ReferenceEquals(holder, own))
                {
                    return null;
                }

                entries.Remove(newNickname, out _);
            }


            var renamed = known with { Nickname = newNickname };
            entries.Rename(oldNickname, newNickname, renamed);
            if (isOwn)
            {
                own = renamed;
            }

            count = entries.Count;
            return renamed;
        }
    }

    /// <summary>
    /// Applies a QUIT: the entry leaves when its full address is the quitting user's, or when it was
    /// learned from a bare nickname and never completed (no user name and no host), since such an
    /// entry could never be matched and would otherwise stay counted for good. The own user never
    /// leaves. Returns the entry as it was, or null when the nickname is unknown.
    /// </summary>
    internal UserEntry? RemoveOnQuit(ReadOnlySpan<char> nickname, ReadOnlySpan<char> userName, ReadOnlySpan<char> host)
    {
        lock (sync)
        {
            SettleLocked();
            var known = entries.Find(nickname);
            if (known is null || ReferenceEquals(known, own))
            {
                return known;
            }

            var sameAddress = userName.SequenceEqual(known.UserName) && known.HasHost(host);
            var neverCompleted = known.UserName.Length == 0 && known.HasNoHost;
            if (sameAddress || neverCompleted)
            {
                entries.Remove(known.Nickname, out _);
                count = entries.Count;
            }

            return known;
        }
    }

    // The caller holds the lock. Allocates only when something changed.
    private UserEntry Refresh(UserEntry known, ReadOnlySpan<char> userName, ReadOnlySpan<char> host, string? realName)
    {
        var newUserName = !userName.IsEmpty && !userName.SequenceEqual(known.UserName);
        var newHost = !host.IsEmpty && !known.HasHost(host);
        var newRealName = !string.IsNullOrEmpty(realName) && realName != known.RealName;
        if (!newUserName && !newHost && !newRealName)
        {
            return known;
        }

        var updated = known with
        {
            UserName = newUserName ? userNames.Get(userName) : known.UserName,
            Host = newHost ? host.ToString() : known.Host,
            RealName = newRealName ? realName! : known.RealName,
        };
        Store(updated);
        return updated;
    }

    // Puts a changed entry in the slot of its nickname; the caller holds the lock.
    private void Store(UserEntry updated)
    {
        var wasOwn = entries.SameKey(own.Nickname, updated.Nickname);
        entries.Replace(updated.Nickname, updated);
        if (wasOwn)
        {
            own = updated;
        }
    }

    /// <summary>The pool's lock held over several learns; the count moves once, at the end. The
    /// reading thread's, on its stack.</summary>
    internal ref struct LearnBatch
    {
        private readonly KnownUsers users;
        private Lock.Scope scope;

        public LearnBatch(KnownUsers users)
        {
            this.users = users;
            scope = users.sync.EnterScope();
        }

        /// <summary>As <see cref="KnownUsers.Learn"/>, inside the batch; also gives the nickname's
        /// hash under the pool's <see cref="Case"/>, so that a channel's members need not hash it again.</summary>
        public readonly UserEntry Learn(ReadOnlySpan<char> nickname, ReadOnlySpan<char> userName, ReadOnlySpan<char> host, out int hash) =>
            users.LearnListedLocked(nickname, userName, host, out hash);

        /// <summary>How the pool compares nicknames, under which it hashed them.</summary>
        public readonly NicknameCase Case => users.entries.Case;

        // The count moves when the users are put in the table (Settle): a reply that lists a
        // user twice holds one entry of it only then.
        public void Dispose()
        {
            if (!users.entries.HasUnindexed)
            {
                users.count = users.entries.Count;
            }

            scope.Dispose();
        }
    }
}
