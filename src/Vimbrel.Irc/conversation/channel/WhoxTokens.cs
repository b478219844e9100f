namespace Vimbrel.Irc.Conversation.Channel;

/// <summary>
/// The WHOX tokens in use by pending queries, so that each new query draws one no other pending
/// query holds and a reply cannot be taken for another query's. Drawing and giving back cost the
/// same however many are in use. Not thread-safe: used under the lock of <see cref="PendingQueries"/>.
/// </summary>
internal sealed class WhoxTokens
{
    /// <summary>Tokens are 0 to 998: WHOX carries at most three digits, and 999 is left unused as
    /// the query lines have always left it.</summary>
    public const int Count = 999;

    private readonly Random generator;

    // free[0..freeCount) are the tokens no query holds, in any order; slot[t] is t's place there.
    private readonly int[] free = new int[Count];
    private readonly int[] slot = new int[Count];
    private readonly int[] holders = new int[Count];
    private int freeCount = Count;

    public WhoxTokens(Random generator)
    {
        this.generator = generator;
        for (var token = 0; token < Count; token++)
        {
            free[token] = token;
            slot[token] = token;
        }
    }

    /// <summary>
    /// A token no pending query holds, each with equal chances. When all 999 are held, any token
    /// with equal chances: the replies are then told apart by the nickname they list.
    /// </summary>
    public int Draw() => freeCount > 0 ? free[generator.Next(freeCount)] : generator.Next(Count);

    /// <summary>Marks the token held by one more pending query.</summary>
    public void Hold(int token)
    {
        if (holders[token]++ == 0)
        {
            MoveOut(token);
        }
    }

    /// <summary>Gives back a token that <see cref="Hold"/> took.</summary>
    public void GiveBack(int token)
    {
        if (--holders[token] == 0)
        {
            free[freeCount] = token;
            slot[token] = freeCount;
            freeCount++;
        }
    }

    /// <summary>Forgets every holder.</summary>
    public void Clear()
    {
        for (var token = 0; token < Count; token++)
        {
            if (holders[token] > 0)
            {
                holders[token] = 1;
                GiveBack(token);
            }
        }
    }

    private void MoveOut(int token)
    {
        var last = free[--freeCount];
        var at = slot[token];
        free[at] = last;
        slot[last] = at;
    }
}
