namespace Vimbrel.Irc.Conversation.Channel;

/// <summary>A query the client made whose replies have not ended, with the line that makes it.
/// Immutable; any thread.</summary>
internal class PendingQuery(string key, string template, object[] arguments)
{
    /// <summary>The key in the pending query table; a second query with this key is not made.</summary>
    public string Key { get; } = key;

    public string Template { get; } = template;

    public IReadOnlyList<object> Arguments { get; } = arguments;
}

/// <summary>The identity query ("WHOIS {0}"); 311 fills in the user it names, on the reading thread,
/// which alone reads it.</summary>
internal sealed class WhoisQuery(string nickname) : PendingQuery("WHOIS " + nickname, "WHOIS {0}", [nickname])
{
    /// <summary>What the 311 reply said (user name, host, realname), or null before it.</summary>
    public (string UserName, string Host, string RealName)? Reply { get; set; }
}

/// <summary>
/// The pending query table: queries by key, so that replies find the query that asked for them.
/// Keys compare without letter case, as the server's nicknames and channel names do: a reply that
/// names the target in the server's case still ends the query. Every reply finds its query by a
/// lookup, never by walking the pending ones, so a netsplit's thousands of WHO queries cost time
/// in proportion to their replies. Owns its lock, since a join (and so a WHO query) may come from
/// any thread while the reading thread pairs replies.
/// </summary>
internal sealed class PendingQueries(Random tokenGenerator)
{
    private readonly Lock sync = new();
    private readonly Dictionary<string, PendingQuery> byKey = new(StringComparer.OrdinalIgnoreCase);

    // The pending WHOX queries by token and by target, each list in the order the queries were made.
    private readonly Dictionary<int, List<WhoQuery>> whoxByToken = [];
    private readonly Dictionary<string, List<WhoQuery>> whoxByTarget = new(StringComparer.OrdinalIgnoreCase);
    private readonly WhoxTokens tokens = new(tokenGenerator);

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
            return TryAddLocked(query);
        }
    }

    /// <summary>
    /// Draws a WHOX token that no pending query holds, makes the query with it and adds it; null,
    /// with nothing changed, when its key is pending.
    /// </summary>
    public WhoQuery? TryAddWhox(Func<int, WhoQuery> make)
    {
        lock (sync)
        {
            var query = make(tokens.Draw());
            return TryAddLocked(query) ? query : null;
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
            whoxByToken.Clear();
            whoxByTarget.Clear();
            tokens.Clear();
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

    /// <summary>
    /// The pending WHOX query a 354 reply answers, with the user it lists: among the queries of its
    /// token, the joiner query for the listed nickname, else a channel query; null when none fits.
    /// </summary>
    public (WhoQuery Query, WhoReplyUser Listed)? FindWhox(int token, IReadOnlyList<string> reply)
    {
        lock (sync)
        {
            if (!whoxByToken.TryGetValue(token, out var holders))
            {
                return null;
            }

            (WhoQuery, WhoReplyUser)? channelMatch = null;
            foreach (var query in holders)
            {
                if (query.ReadWhoxReply(reply) is not { } user)
                {
                    continue;
                }

                if (query.Purpose == WhoPurpose.Channel)
                {
                    channelMatch ??= (query, user);
                }
                else if (string.Equals(query.Target, user.Nickname, StringComparison.OrdinalIgnoreCase))
                {
                    return (query, user);
                }
            }

            return channelMatch;
        }
    }

    /// <summary>
    /// The pending plain WHO query a 352 reply answers: the query for its nickname, else the one for
    /// its channel (a joiner's reply names a channel of theirs too); null when neither is pending.
    /// </summary>
    public WhoQuery? FindPlainWho(string channel, string nickname)
    {
        lock (sync)
        {
            return byKey.GetValueOrDefault("WHO " + nickname) as WhoQuery
                ?? byKey.GetValueOrDefault("WHO " + channel) as WhoQuery;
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
            var query = whoxByTarget.TryGetValue(target, out var forTarget)
                ? forTarget[0]
                : byKey.GetValueOrDefault("WHO " + target) as WhoQuery;
            if (query is not null)
            {
                Remove(query);
            }

            return query;
        }
    }

    private bool TryAddLocked(PendingQuery query)
    {
        if (!byKey.TryAdd(query.Key, query))
        {
            return false;
        }

        if (query is WhoQuery { Token: int token } who)
        {
            tokens.Hold(token);
            ListFor(whoxByToken, token).Add(who);
            ListFor(whoxByTarget, who.Target).Add(who);
        }

        return true;
    }

    private void Remove(PendingQuery query)
    {
        if (!byKey.Remove(query.Key) || query is not WhoQuery { Token: int token } who)
        {
            return;
        }

        RemoveFrom(whoxByToken, token, who);
        RemoveFrom(whoxByTarget, who.Target, who);
        tokens.GiveBack(token);
    }

    private static List<WhoQuery> ListFor<TKey>(Dictionary<TKey, List<WhoQuery>> index, TKey key)
        where TKey : notnull
    {
        if (!index.TryGetValue(key, out var list))
        {
            list = new List<WhoQuery>(1);
            index.Add(key, list);
        }

        return list;
    }

    // The lists are short: one query per token while fewer than 999 are pending, and one per
    // target unless the same nickname joins again before its reply ends.
    private static void RemoveFrom<TKey>(Dictionary<TKey, List<WhoQuery>> index, TKey key, WhoQuery query)
        where TKey : notnull
    {
        if (index.TryGetValue(key, out var list) && list.Remove(query) && list.Count == 0)
        {
            index.Remove(key);
        }
    }
}
