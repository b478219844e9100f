namespace Vimbrel.Irc.Pool;

/// <summary>
/// Who is in one channel now, as the server's lines make it: the names reply sets it, JOIN adds,
/// PART, KICK and QUIT remove, NICK renames in place. Nicknames are compared as exact text, as the
/// pool compares them. The own user, when a member, comes first; the others keep the order in which
/// they were listed or joined. Changed on the reading thread only; <see cref="Count"/>,
/// <see cref="Snapshot"/> and <see cref="Contains"/> may be read from any thread and each sees the
/// members between two changes, never in the middle of one.
/// </summary>
public sealed class ChannelMembers
{
    private readonly Lock sync = new();
    private OrderedNameMap<string> names = NewMap();
    private volatile int count;

    internal ChannelMembers()
    {
    }

    /// <summary>The number of members. Thread: any.</summary>
    public int Count => count;

    /// <summary>The members' nicknames in order, the own user first when present. Thread: any.</summary>
    public IReadOnlyList<string> Snapshot()
    {
        lock (sync)
        {
            return names.ToArray();
        }
    }

    /// <summary>Whether a member holds exactly this nickname. Thread: any.</summary>
    public bool Contains(string nickname)
    {
        ArgumentNullException.ThrowIfNull(nickname);
        lock (sync)
        {
            return names.Find(nickname) is not null;
        }
    }

    /// <summary>Adds a member at the end; false when the nickname is a member already. Reading thread.</summary>
    internal bool Add(string nickname)
    {
        lock (sync)
        {
            var added = names.TryAdd(nickname, nickname);
            count = names.Count;
            return added;
        }
    }

    /// <summary>Removes a member; false when the nickname was none. Reading thread.</summary>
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

    /// <summary>Renames a member in its place; false when the old nickname was none. Reading thread.</summary>
    internal bool Rename(string oldNickname, string newNickname)
    {
        lock (sync)
        {
            if (names.Find(oldNickname) is null)
            {
                return false;
            }

            if (oldNickname != newNickname && names.Find(newNickname) is not null)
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
    /// Replaces the members by those of a complete names reply, the own user first when the reply
    /// lists it or it is a member already (a reply that leaves it out does not take it out of the
    /// channel it joined). Reading thread.
    /// </summary>
    internal void ReplaceWith(IReadOnlyList<string> listed, string ownNickname)
    {
        var replacement = NewMap();
        if (Contains(ownNickname) || listed.Contains(ownNickname))
        {
            replacement.TryAdd(ownNickname, ownNickname);
        }

        foreach (var name in listed)
        {
            replacement.TryAdd(name, name);
        }

        lock (sync)
        {
            names = replacement;
            count = replacement.Count;
        }
    }

    private static OrderedNameMap<string> NewMap() => new(name => name);
}
