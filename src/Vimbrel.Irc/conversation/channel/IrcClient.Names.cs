namespace Vimbrel.Irc;

// The names reply (353) and its end (366) with the mode query.
public sealed partial class IrcClient
{
    private void RegisterNamesHandlers()
    {
        handlers["353"] = OnNames;
        handlers["366"] = OnNamesEnd;
    }

    // 353: [me, ("=" | "*" | "@"), channel, names]. Each name loses its status symbols (several with
    // multi-prefix) and may carry "!user@host" (userhost-in-names). A names reply for a channel the
    // client is not in still teaches the pool its names, all of a line's names as one change.
    private void OnNames(IrcMessage message)
    {
        var p = message.Parameters;
        var channel = p.Count >= 3 ? channels.Find(p[^2]) : null;
        var symbols = ServerInfo.PrefixSymbols.AsSpan();
        var names = message.LastParameter;
        using var batch = Users.BeginLearning();
        foreach (var range in names.Split(' '))
        {
            var entry = names[range].TrimStart(symbols);
            if (entry.IsEmpty)
            {
                continue;
            }

            var prefix = UserPrefix.Parse(entry);
            var user = batch.Learn(prefix.Nickname, prefix.UserName, prefix.Host);
            channel?.AddListedName(user.Nickname);
        }
    }

    // 366: [me, channel, text]. The event first, then the mode query, once per channel for the
    // client's life: its reply (324) is not read, so its key stays pending.
    private void OnNamesEnd(IrcMessage message)
    {
        var name = message.Parameters[1];
        var channel = channels.Find(name) ?? throw Unmatched("channel " + name);
        channel.EndNamesReply();
        OnUserListReceived(channel);
        MakeQuery(new PendingQuery("MODE " + channel.Name, "MODE {0}", [channel.Name]));
    }
}
