namespace Vimbrel.Irc;

/// <summary>A query the client made whose replies have not ended, with the line that makes it.</summary>
internal class PendingQuery(string key, string template, object[] arguments)
{
    /// <summary>The key in the pending query table; a second query with this key is not made.</summary>
    public string Key { get; } = key;

    public string Template { get; } = template;

    public IReadOnlyList<object> Arguments { get; } = arguments;
}

/// <summary>The identity query ("WHOIS {0}"); 311 fills in the user it names.</summary>
internal sealed class WhoisQuery(string nickname) : PendingQuery("WHOIS " + nickname, "WHOIS {0}", [nickname])
{
    /// <summary>What the 311 reply said (user name, host, realname), or null before it.</summary>
    public (string UserName, string Host, string RealName)? Reply { get; set; }
}

/// <summary>
/// The pending query table: queries by key, so that replies find the query that asked for them.
/// Keys compare without letter case, as the server's nicknames and channel names do: a reply that
/// names the target in the server's case still ends the query. Owns its lock, since a join (and so
/// a WHO query) may come from any thread while the reading thread pairs replies.
/// </summary>
internal sealed class PendingQueries
{
    private readonly Lock sync = new();
    private readonly Dictionary<string, PendingQuery> byKey = new(StringComparer.OrdinalIgnoreCase);

    // The WHO queries in the order they were made: a 352 goes to all plain ones, a 354 to the first
    // WHOX one with its token, a 315 to the first one for its target. Few are pending at once.
    private readonly List<WhoQuery> whoQueries = [];

    public int Count
    {
        get
        {
            lock (sync)
            {
                return byKey.Count;
            }
        }
    }

    /// <summary>Adds the query unless its key is pending; false then, and nothing changes.</summary>
    public bool TryAdd(PendingQuery query)
    {
        lock (sync)
        {
            if (!byKey.TryAdd(query.Key, query))
            {
                return false;
            }

            if (query is WhoQuery who)
            {
                whoQueries.Add(who);
            }

            return true;
        }
    }

    public T? Find<T>(string key)
        where T : PendingQuery
    {
        lock (sync)
        {
            return byKey.GetValueOrDefault(key) as T;
        }
    }

    /// <summary>Removes and returns the query of this key, or null when none is pending.</summary>
    public T? Take<T>(string key)
        where T : PendingQuery
    {
        lock (sync)
        {
            if (!byKey.TryGetValue(key, out var query) || query is not T taken)
            {
                return null;
            }

            Remove(taken);
            return taken;
        }
    }

    /// <summary>Forgets every query: the replies of a closed connection never come.</summary>
    public void Clear()
    {
        lock (sync)
        {
            byKey.Clear();
            whoQueries.Clear();
        }
    }

    /// <summary>Removes a query, e.g. when its line could not be sent.</summary>
    public void Forget(PendingQuery query)
    {
        lock (sync)
        {
            Remove(query);
        }
    }

    /// <summary>The first pending WHOX query with this token, or null.</summary>
    public WhoQuery? FindWhox(int token)
    {
        lock (sync)
        {
            return whoQueries.Find(q => q.Token == token);
        }
    }

    /// <summary>The pending plain WHO queries, in the order they were made.</summary>
    public WhoQuery[] PlainWhoQueries()
    {
        lock (sync)
        {
            return whoQueries.FindAll(q => !q.IsWhox).ToArray();
        }
    }

    /// <summary>
    /// Removes and returns the WHO query that a 315 for this target ends: the first WHOX query for
    /// the target, or else the plain one; null when none is pending.
    /// </summary>
    public WhoQuery? TakeWhoFor(string target)
    {
        lock (sync)
        {
            var query = whoQueries.Find(q => q.IsWhox && string.Equals(q.Target, target, StringComparison.OrdinalIgnoreCase))
                ?? byKey.GetValueOrDefault("WHO " + target) as WhoQuery;
            if (query is not null)
            {
                Remove(query);
            }

            return query;
        }
    }

    private void Remove(PendingQuery query)
    {
        byKey.Remove(query.Key);
        if (query is WhoQuery who)
        {
            whoQueries.Remove(who);
        }
    }
}
