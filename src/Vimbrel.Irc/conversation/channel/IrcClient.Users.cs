using Vimbrel.Irc.Parsing;
using Vimbrel.Irc.Pool;

namespace Vimbrel.Irc.Conversation;

// What users do to the pool: KICK, QUIT, NICK, ACCOUNT and CHGHOST.
public sealed partial class IrcClient
{
    private void RegisterUserHandlers()
    {
        handlers["KICK"] = OnKick;
        handlers["QUIT"] = OnQuit;
        handlers["NICK"] = OnNick;
        handlers["ACCOUNT"] = OnAccount;
        handlers["CHGHOST"] = OnChangeHost;
    }

    // [channel, kicked, reason]. The kicked user leaves the channel's members; the pool keeps both users. A kicker or a kicked user the pool does not
    // hold (a service, say) is still reported, from what the line says of them.
    private void OnKick(IrcMessage message)
    {
        RequireParameters(message, 2);
        var p = message.Parameters;
        var channel = channels.Find(p[0]) ?? throw Unmatched("channel " + p[0]);
        var prefix = SenderOf(message);
        var kicker = Users.Refresh(prefix.Nickname, prefix.UserName, prefix.Host) ?? UserEntry.FromPrefix(prefix);
        var kicked = Users.Find(p[1]) ?? new UserEntry(p[1], string.Empty, string.Empty);
        channel.Members.Remove(kicked.Nickname);
        LeaveChannel(channel, kicked.Nickname);
        ownLines.Forget(kicked.Nickname);
        OnUserKicked(new UserKickedEventArgs(channel, kicker, kicked, p.Count > 2 ? p[2] : string.Empty));
    }

    // [reason]. The own user never leaves and raises nothing. Another user leaves the pool when the
    // address matches (or its entry was never completed), and is reported either way, with the
    // channels it was a member of.
    private void OnQuit(IrcMessage message)
    {
        var prefix = SenderOf(message);
        if (prefix.Nickname.IsEmpty || IsOwnNickname(prefix.Nickname))
        {
            return;
        }

        var user = Users.RemoveOnQuit(prefix.Nickname, prefix.UserName, prefix.Host) ?? UserEntry.FromPrefix(prefix);
        ownLines.Forget(user.Nickname);
        List<IrcChannel>? left = null;
        foreach (var channel in channels.ToArray())
        {
            if (channel.Members.Remove(prefix.Nickname))
            {
                (left ??= []).Add(channel);
            }
        }

        OnUserQuit(new UserQuitEventArgs(user, message.Parameters.Count > 0 ? message.Parameters[0] : string.Empty, left));
    }

    // [new nickname]. Renames in place in the pool and in every channel, the own user included.
    private void OnNick(IrcMessage message)
    {
        RequireParameters(message, 1);
        var prefix = SenderOf(message);
        var oldNickname = prefix.Nickname.ToString();
        var newNickname = message.Parameters[0];
        if (oldNickname != newNickname && newNickname == OwnNickname && Users.Find(oldNickname) is null)
        {
            // The echo of a replacement the client already took when its nickname was refused.
            return;
        }

        _ = Users.Rename(oldNickname, newNickname) ?? throw Unmatched("user " + oldNickname);
        var renamed = Users.Refresh(newNickname, prefix.UserName, prefix.Host)!;
        ownLines.Rename(oldNickname, newNickname);
        List<IrcChannel>? memberOf = null;
        foreach (var channel in channels.ToArray())
        {
            if (channel.Members.Rename(oldNickname, newNickname))
            {
                (memberOf ??= []).Add(channel);
            }
        }

        OnNicknameChanged(new NicknameChangedEventArgs(oldNickname, renamed, memberOf));
    }

    // [account or "*"]. The sender enters the pool if new.
    private void OnAccount(IrcMessage message)
    {
        RequireParameters(message, 1);
        var user = LearnSender(message);
        SetAccount(user.Nickname, message.Parameters[0]);
    }

    // [new user name, new host].
    private void OnChangeHost(IrcMessage message)
    {
        RequireParameters(message, 2);
        var prefix = SenderOf(message);
        var p = message.Parameters;
        var (userName, host) = (p[0], p[1]);
        _ = Users.Change(prefix.Nickname.ToString(), user => user with { UserName = userName, Host = host })
            ?? throw Unmatched("user " + prefix.Nickname.ToString());
    }
}
