using System.Globalization;
using Vimbrel.Irc.Conversation.Channel;
using Vimbrel.Irc.Parsing;

namespace Vimbrel.Irc.Conversation;

// WHO and WHOX queries and their replies (352, 354, 315).
public sealed partial class IrcClient
{
    private void RegisterWhoHandlers()
    {
        handlers["352"] = OnWhoReply;
        handlers["354"] = OnWhoxReply;
        handlers["315"] = OnWhoEnd;
    }

    // 352: [me, channel, user, host, server, nick, flags, "hops realname"]; listed in the one plain
    // query it answers, the one for its nickname or else for its channel.
    private void OnWhoReply(IrcMessage message)
    {
        RequireParameters(message, 6);
        var p = message.Parameters;
        var trailing = p.Count > 7 ? p[7] : string.Empty;
        var space = trailing.IndexOf(' ', StringComparison.Ordinal);
        var user = new WhoReplyUser(p[5], p[2], p[3], space < 0 ? null : trailing[(space + 1)..], null);
        var query = pendingQueries.FindPlainWho(p[1], p[5]) ?? throw Unmatched("a WHO reply for " + p[1] + " " + p[5]);
        query.Listed.Add(user);
    }

    // 354: [me, token, fields...] paired with the pending WHOX query of that token and nickname.
    private void OnWhoxReply(IrcMessage message)
    {
        RequireParameters(message, 2);
        var p = message.Parameters;
        if (!int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out var token))
        {
            throw Unmatched("WHOX token " + p[1]);
        }

        var (query, user) = pendingQueries.FindWhox(token, p) ?? throw Unmatched("WHOX token " + p[1]);
        query.Listed.Add(user);
    }

    // 315: [me, target, text]. Listed users the pool lacks join it; then the accounts are set.
    private void OnWhoEnd(IrcMessage message)
    {
        RequireParameters(message, 2);
        var target = message.Parameters[1];
        var query = pendingQueries.TakeWhoFor(target) ?? throw Unmatched("WHO " + target);
        ownLines.WhoAnswered();
        foreach (var listed in query.Listed)
        {
            Users.Learn(listed.Nickname, listed.UserName, listed.Host, listed.RealName);
        }

        var setsAccounts = query.Purpose == WhoPurpose.Channel || query.Listed.Count == 1;
        if (!setsAccounts)
        {
            return;
        }

        foreach (var listed in query.Listed)
        {
            if (listed.Account is { } account)
            {
                SetAccount(listed.Nickname, account);
            }
        }
    }

    // "0" (WHOX) and "*" (ACCOUNT) mean logged out.
    private void SetAccount(string nickname, string account)
    {
        var name = account is "0" or "*" ? string.Empty : account;
        Users.Change(nickname, user => user.Account == name ? user : user with { Account = name });
    }
}
