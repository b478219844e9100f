namespace Vimbrel.Irc;

/// <summary>
/// The pool of known users: the own user first, then every user in the order the connection learned
/// of them. Changed on the reading thread only; <see cref="Count"/> and <see cref="Snapshot"/> may be
/// read from any thread and are consistent.
/// </summary>
public sealed class KnownUsers
{
    internal KnownUsers(IrcIdentity own)
    {
        _ = own;
    }

    /// <summary>The number of entries. Thread: any.</summary>
    public int Count => throw new NotImplementedException();

    /// <summary>A copy of the entries in pool order. Thread: any.</summary>
    public IReadOnlyList<UserEntry> Snapshot() => throw new NotImplementedException();

    /// <summary>The entry with exactly this nickname, or null. Thread: any.</summary>
    public UserEntry? Find(string nickname) => throw new NotImplementedException();
}
