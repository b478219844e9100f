namespace Vimbrel.Irc.Conversation.Channel;

/// <summary>
/// The channels the client asked to join whose answer (the server's echo of the join, or a refusal)
/// has not come yet. A refusal counts only for a join still pending here: the same numerics answer
/// other commands (a 403 to a WHO or a MODE of a channel, say) and must not read as a refused join.
/// Names compare in any letter case, as the channel list does. It grows only by the owner's own
/// Join calls, never by what a server sends. Thread: any (one lock).
/// </summary>
internal sealed class PendingJoins
{
    private readonly Lock sync = new();
    private readonly HashSet<string> names = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>A JOIN of <paramref name="name"/> went out.</summary>
    public void Add(string name)
    {
        lock (sync)
        {
            names.Add(name);
        }
    }

    /// <summary>The join of <paramref name="name"/> was answered; whether it was still pending.</summary>
    public bool Remove(string name)
    {
        lock (sync)
        {
            return names.Remove(name);
        }
    }

    /// <summary>A new connection: the old server answers nothing any more.</summary>
    public void Clear()
    {
        lock (sync)
        {
            names.Clear();
        }
    }
}
