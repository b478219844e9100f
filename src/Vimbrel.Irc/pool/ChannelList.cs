namespace Vimbrel.Irc.Pool;

/// <summary>
/// The channels the server has confirmed by echoing a JOIN, found by name without letter case,
/// each kept under the server's spelling. Owns its lock: a join asks it from any thread while the
/// reading thread adds and removes channels.
/// </summary>
internal sealed class ChannelList
{
    private readonly Lock sync = new();
    private readonly Dictionary<string, IrcChannel> byName = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Whether a channel of exactly this name (same letter case) is present.</summary>
    public bool ContainsExactly(string name)
    {
        lock (sync)
        {
            return byName.TryGetValue(name, out var channel) && channel.Name == name;
        }
    }

    /// <summary>The channel of this name in any letter case, or null.</summary>
    public IrcChannel? Find(string name)
    {
        lock (sync)
        {
            return byName.GetValueOrDefault(name);
        }
    }

    /// <summary>The channel of this name, added under this spelling when absent.</summary>
    public IrcChannel GetOrAdd(string name, Func<string, IrcChannel> create)
    {
        lock (sync)
        {
            if (!byName.TryGetValue(name, out var channel))
            {
                channel = create(name);
                byName.Add(name, channel);
            }

            return channel;
        }
    }

    /// <summary>The channels as they stand, for a line that concerns every channel of a user (QUIT, NICK).</summary>
    public IrcChannel[] ToArray()
    {
        lock (sync)
        {
            return [.. byName.Values];
        }
    }

    /// <summary>Forgets every channel: a closed connection is in none.</summary>
    public void Clear()
    {
        lock (sync)
        {
            byName.Clear();
        }
    }

    public void Remove(IrcChannel channel)
    {
        lock (sync)
        {
            byName.Remove(channel.Name);
        }
    }
}
