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

    // The members of a names reply still coming in, built as its lines arrive with the hashes the
    // pool made of the names (hashing a room of a million again at the reply's end took a tenth
    // of the reply), and put in place of the members at its end. The own nickname stands first
    // from the start and leaves at the end unless the reply listed it or it was a member.
    // Reading thread only.
    private OrderedNameMap<string>? incoming;
    private string? incomingOwn;
    private bool incomingListsOwn;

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
    /// Takes one name of a names reply that is coming in; the members change only at its end
    /// (<see cref="ReplaceWith"/>). <paramref name="hash"/> is the name's hash as
    /// <see cref="OrderedNameMap{T}.Find(ReadOnlySpan{char}, out int)"/> made it under
    /// <paramref name="hashedAs"/>. Reading thread only.
    /// </summary>
    internal void AddListed(string nickname, int hash, NicknameCase hashedAs, string ownNickname)
    {
        var map = incoming;
        if (map is null)
        {
            // The reading thread is the only one that replaces names, so it reads it unlocked.
            incoming = map = NewMap(names.Case, 0);
            map.TryAdd(ownNickname, ownNickname);
            incomingOwn = ownNickname;
            incomingListsOwn = false;
        }

        if (hashedAs != map.Case)
        {
            hash = NicknameCases.Hash(nickname, map.Case);
        }

        if (!map.TryAdd(nickname, hash, nickname) && map.SameKey(nickname, incomingOwn))
        {
            incomingListsOwn = true;
        }
    }

    /// <summary>
    /// Replaces the members by those of a complete names reply, the own user first when the reply
    /// lists it or it is a member already (a reply that leaves it out does not take it out of the
    /// channel it joined).
    /// </summary>
    internal void ReplaceWith(ChannelUsers listed, string ownNickname)
    {
        var current = names;
        var replacement = incoming;
        var listsOwn = incomingListsOwn;
        incoming = null;
        if (replacement is null || !replacement.SameKey(incomingOwn, ownNickname))
        {
            // No names came, or the own nickname changed during the reply: built from the list.
            replacement = Build(listed, ownNickname, current.Case, out listsOwn);
        }

        if (current.Find(ownNickname) is null && !listsOwn)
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

        // The own nickname stands first, so it is never the one that leaves.
        incoming?.CompareAs(mapping);
    }

    // The members of a reply's list, the own nickname first, sized for the list at once.
    private static OrderedNameMap<string> Build(ChannelUsers listed, string ownNickname, NicknameCase mapping, out bool listsOwn)
    {
        var map = NewMap(mapping, listed.Count + 1);
        map.TryAdd(ownNickname, ownNickname);
        listsOwn = false;
        for (var i = 0; i < listed.Count; i++)
        {
            listsOwn |= !map.TryAdd(listed[i], listed[i]) && map.SameKey(listed[i], ownNickname);
        }

        return map;
    }

    private static OrderedNameMap<string> NewMap(NicknameCase mapping, int capacity)
    {
        var map = new OrderedNameMap<string>(name => name, capacity);
        map.CompareAs(mapping);
        return map;
    }
}
