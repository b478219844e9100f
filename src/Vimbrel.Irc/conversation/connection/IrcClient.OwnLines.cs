using Vimbrel.Irc.Conversation.Channel;
using Vimbrel.Irc.Conversation.Connection;
using Vimbrel.Irc.Parsing;

namespace Vimbrel.Irc.Conversation;

// The lines the client writes on its own (keep-alive, WHOIS, WHO, the mode query) go through one
// pacer, within the server's flood budget and below the user's lines; every line written is charged
// to that budget.
public sealed partial class IrcClient
{
    private readonly ServerBudget budget;
    private readonly OwnLinePacer ownLines;

    /// <summary>
    /// Asks the server about a user (WHOIS), paced with the client's own lines: ahead of the joiners'
    /// WHO lines, behind what the user sends, within the server's flood budget. A query for a
    /// nickname whose WHOIS is pending writes nothing. Thread: any.
    /// </summary>
    /// <exception cref="ArgumentException">The nickname is empty or not one word.</exception>
    public void AskWhois(string nickname)
    {
        WireWord.Check(nickname, nameof(nickname));
        ownLines.Enqueue(new PacedLine(OwnLineKind.Query, nickname, ServerBudget.CostOf("WHOIS "), IsWho: false, target => WriteQuery(new WhoisQuery(target))));
    }

    // Queues a WHO query; it is made (token drawn, key added) only when its line goes out.
    private void AskWho(string target, WhoPurpose purpose, WhoFields fields, OwnLineKind kind) =>
        ownLines.Enqueue(new PacedLine(kind, target, 1, IsWho: true, target => WriteWhoQuery(target, purpose, fields)));

    // The WHOX form when the server announced WHOX, else the plain one; a pending key writes nothing.
    private bool WriteWhoQuery(string target, WhoPurpose purpose, WhoFields fields)
    {
        if (!ServerInfo.WhoxSupported)
        {
            return WriteQuery(WhoQuery.Plain(target, purpose));
        }

        return pendingQueries.TryAddWhox(token => WhoQuery.Whox(target, purpose, fields, token)) is { } query && WriteQueryLine(query);
    }

    // Makes a query unless one with its key is pending; then nothing at all is written.
    private bool WriteQuery(PendingQuery query) => pendingQueries.TryAdd(query) && WriteQueryLine(query);

    // A line that cannot go (no connection, or a target that cannot go on the wire) never went
    // out, so no reply will end its query.
    private bool WriteQueryLine(PendingQuery query)
    {
        if (TryWriteOwnLine(query.Template, [.. query.Arguments]))
        {
            return true;
        }

        pendingQueries.Forget(query);
        return false;
    }

    // The pacer's writes: a connection that has gone drops the line without raising an error (the
    // pacer is cleared with the connection), and a refused line is reported, never thrown.
    private bool TryWriteOwnLine(string template, object?[] args)
    {
        string line;
        try
        {
            line = LineTemplate.Format(template, args);
            LineTemplate.EnsureSingleLine(line);
        }
        catch (ArgumentException ex)
        {
            RaiseDiagnostic($"A line of the client's own was refused: {ex.Message}");
            return false;
        }

        return TryWriteCharged(line);
    }

    // What is waiting was meant for the connection that asked: a new or closed one drops it.
    private void ResetOwnLines()
    {
        ownLines.Clear();
        budget.Reset();
    }
}
