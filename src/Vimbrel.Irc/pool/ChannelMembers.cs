namespace Vimbrel.Irc.Pool;

/// <summary>
/// Who is in one channel now, as the server's lines make it: the names reply sets it, JOIN adds,
/// PART, KICK and QUIT remove, NICK renames in place. Nicknames are compared as the pool compares
/// them (<see cref="NicknameCase"/>). The own user, when a member, comes first; the others keep the
/// order in which they were listed or joined. Changed by the internal members on the reading thread
/// only; the public ones may be read from any thread and each sees the members between two changes,
/// never in the middle of one.
/// </summary>
public sealed class ChannelMembers
{
    private readonly Lock sync = new();
    private OrderedNameMap<string> names;
    private volatile int count;

    // The hashes the pool made of the names of a reply still coming in, in the reply's order, so
    // that the members made at its end need not hash a room of a million again (a tenth of the
    // reply); not valid when the pool hashed under another case mapping than the members compare
    // by, or the mapping changed during the reply. Reading thread only.
    private ChunkedList<int>? incomingHashes;
    private bool hashesValid = true;

    internal ChannelMembers(NicknameCase mapping = NicknameCase.Exact)
    {
        names = NewMap(mapping, 0);
    }

    /// <summary>How many members, the own user among them when it is one.</summary>
    public int Count => count;

    /// <summary>The members' nicknames in order, the own user first when present.</summary>
    public IReadOnlyList<string> Snapshot()
    {
        lock (sync)
        {
            return names.ToArray();
        }
    }

    /// <summary>Whether a member holds exactly this nickname.</summary>
    public bool Contains(string nickname)
    {
        ArgumentNullException.ThrowIfNull(nickname);
        lock (sync)
        {
            return names.Find(nickname) is not null;
        }
    }

    /// <summary>Adds a member at the end; false when the nickname is a member already.</summary>
    internal bool Add(string nickname)
    {
        lock (sync)
        {
            var added = names.TryAdd(nickname, nickname);
            count = names.Count;
            return added;
        }
    }

    /// <summary>Removes a member; false when the nickname was none.</summary>
    internal bool Remove(ReadOnlySpan<char> nickname)
    {
        lock (sync)
        {
            if (names.Find(nickname) is not { } held)
            {
                return false;
            }

            names.Remove(held, out _);
            count = names.Count;
            return true;
        }
    }

    /// <summary>Renames a member in its place; false when the old nickname was none.</summary>
    internal bool Rename(string oldNickname, string newNickname)
    {
        lock (sync)
        {
            if (names.Find(oldNickname) is null)
            {
                return false;
            }

            if (!names.SameKey(oldNickname, newNickname) && names.Find(newNickname) is not null)
            {
                // A stale member under the new nickname: the server gives one nickname to one user.
                names.Remove(newNickname, out _);
            }

            names.Rename(oldNickname, newNickname, newNickname);
            count = names.Count;
            return true;
        }
    }

    /// <summary>
    /// Takes the hash of the next name of a names reply that is coming in, as
    /// <see cref="OrderedNameMap{T}.Find(ReadOnlySpan{char}, out int)"/> made it under
    /// <paramref name="hashedAs"/>; the members change only at its end (<see cref="ReplaceWith"/>).
    /// Reading thread only.
    /// </summary>
    internal void AddListedHash(int hash, NicknameCase hashedAs)
    {
        (incomingHashes ??= new()).Add(hash);
        // The reading thread is the only one that replaces names, so it reads it unlocked.
        hashesValid &= hashedAs == names.Case;
    }

    /// <summary>
    /// Replaces the members by those of a complete names reply, the own user first when the reply
    /// lists it or it is a member already (a reply that leaves it out does not take it out of the
    /// channel it joined).
    /// </summary>
    internal void ReplaceWith(ChannelUsers listed, string ownNickname)
    {
        // Only the reading thread replaces names, so it reads the field without the lock.
        var current = names;
        var hashes = hashesValid && incomingHashes?.Count == listed.Count ? incomingHashes : null;
        incomingHashes = null;
        hashesValid = true;

        // Sized for the reply at once: a room of a million grew its map twenty times over. The
        // own nickname goes first and leaves again when neither listed nor a member.
        var replacement = NewMap(current.Case, listed.Count + 1);
        replacement.TryAdd(ownNickname, ownNickname);
        var listsOwn = false;
        if (hashes is not null)
        {
            // The own nickname is the only one held before.
            listsOwn = replacement.AddAll(listed, hashes) > 0;
        }
        else
        {
            for (var i = 0; i < listed.Count; i++)
            {
                listsOwn |= !replacement.TryAdd(listed[i], listed[i]) && replacement.SameKey(listed[i], ownNickname);
            }
        }

        if (!listsOwn && current.Find(ownNickname) is null)
        {
            replacement.Remove(ownNickname, out _);
        }

        lock (sync)
        {
            names = replacement;
            count = replacement.Count;
        }
    }

    /// <summary>Compares nicknames from now on as the pool does; members that become one with an
    /// earlier member leave.</summary>
    internal void CompareAs(NicknameCase mapping)
    {
        lock (sync)
        {
            names.CompareAs(mapping);
            count = names.Count;
        }

        hashesValid = false;
    }

    private static OrderedNameMap<string> NewMap(NicknameCase mapping, int capacity)
    {
        var map = new OrderedNameMap<string>(name => name, capacity);
        map.CompareAs(mapping);
        return map;
    }
}
