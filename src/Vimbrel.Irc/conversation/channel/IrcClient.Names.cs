using Vimbrel.Irc.Conversation.Channel;
using Vimbrel.Irc.Conversation.Connection;
using Vimbrel.Irc.Parsing;

namespace Vimbrel.Irc.Conversation;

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
        // The names follow the channel, which follows the channel type when there is one; a line
        // that stops before its names lists no one (its last parameter is the channel).
        var p = message.Parameters;
        var namesAt = p.Count > 1 && p[1] is "=" or "*" or "@" ? 3 : 2;
        if (p.Count <= namesAt)
        {
            return;
        }

        var channel = channels.Find(p[namesAt - 1]);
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

            // A name that is all address ("@op" when PREFIX names no symbols) has no nickname.
            var prefix = UserPrefix.Parse(entry);
            if (prefix.Nickname.IsEmpty)
            {
                continue;
            }

            var user = batch.Learn(prefix.Nickname, prefix.UserName, prefix.Host, out int hash);
            channel?.AddListedName(user.Nickname, hash, batch.Case);
        }
    }

    // 366: [me, channel, text]. The reply's new users go into the pool's lookup table (they wait
    // at its end until the reply ends or something reads the pool), then the event, then the
    // mode query, once per channel for the client's life: its reply (324) is not read, so its
    // key stays pending.
    private void OnNamesEnd(IrcMessage message)
    {
        RequireParameters(message, 2);
        var listedTwice = Users.TakeNamesListedTwice();
        var name = message.Parameters[1];
        var channel = channels.Find(name) ?? throw Unmatched("channel " + name);
        channel.EndNamesReply(OwnNickname, listedTwice);
        OnUserListReceived(channel);
        ownLines.Enqueue(new PacedLine(OwnLineKind.Opening, channel.Name, 1, IsWho: false, name => WriteQuery(new PendingQuery("MODE " + name, "MODE {0}", [name]))));
    }
}
