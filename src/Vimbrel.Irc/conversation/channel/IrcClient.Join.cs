using Vimbrel.Irc.Conversation.Channel;
using Vimbrel.Irc.Conversation.Connection;
using Vimbrel.Irc.Parsing;
using Vimbrel.Irc.Pool;

namespace Vimbrel.Irc.Conversation;

// Joining: the JOIN line with its WHO query, the server's JOIN lines, and leaving by PART.
public sealed partial class IrcClient
{
    /// <summary>
    /// Joins a channel: "JOIN {0}" (and " {0}" with a non-empty key), then the channel's WHO query
    /// when account-notify is enabled. The channel enters <see cref="FindChannel"/> when the server
    /// echoes the JOIN; when the server refuses it instead, <see cref="JoinRefused"/> says why. Thread: any (usually the reading thread, from <see cref="Connected"/>).
    /// </summary>
    /// <exception cref="InvalidOperationException">"Client is already present in channel."</exception>
    /// <exception cref="ArgumentException">The name or key is empty or is not one word.</exception>
    public void Join(string channel, string? key = null)
    {
        ArgumentNullException.ThrowIfNull(channel);
        WireWord.Check(channel, nameof(channel));
        if (!string.IsNullOrEmpty(key))
        {
            WireWord.Check(key, nameof(key));
        }

        if (channels.ContainsExactly(channel))
        {
            throw new InvalidOperationException("Client is already present in channel.");
        }

        // Pending before the line goes out, so a refusal read at once finds it.
        pendingJoins.Add(channel);
        if (string.IsNullOrEmpty(key))
        {
            SendLine("JOIN {0}", channel);
        }
        else
        {
            SendLine("JOIN {0} {1}", channel, key);
        }

        if (IsCapabilityEnabled("account-notify"))
        {
            AskWho(channel, WhoPurpose.Channel, WhoFields.UserName | WhoFields.Host | WhoFields.Nickname | WhoFields.Account, OwnLineKind.Opening);
        }
    }

    private void RegisterJoinHandlers()
    {
        handlers["JOIN"] = OnJoin;
        handlers["PART"] = OnPart;
    }

    // Every JOIN, the echo of the own join included: the joiner is found or added first, whatever the
    // channel, then the channel is found (or added, for the own echo), the joiner's WHO query goes
    // out, and the event says whether the joiner is new to the channel. Only the own echo adds a
    // channel: another user's join of a channel the client is not in would make a later Join of it
    // refused.
    private void OnJoin(IrcMessage message)
    {
        RequireParameters(message, 1);
        var name = message.Parameters[0];
        var user = LearnSender(message);
        // Nicknames are one in any letter case, as the server compares them.
        var own = user.Nickname.Equals(OwnNickname, StringComparison.OrdinalIgnoreCase);
        if (own)
        {
            pendingJoins.Remove(name);
        }

        var channel = own
            ? channels.GetOrAdd(name, name => new IrcChannel(name, Users.Case))
            : channels.Find(name) ?? throw Unmatched("channel " + name);
        var isNewMember = channel.Members.Add(user.Nickname);
        if (JoinerAccount(message) is { } account)
        {
            SetAccount(user.Nickname, account);
            user = Users.Find(user.Nickname) ?? user;
        }
        else if (IsCapabilityEnabled("account-notify"))
        {
            // The own echo's query is one of the join's own; a joiner's waits its turn.
            AskWho(user.Nickname, WhoPurpose.Joiner, WhoFields.Nickname | WhoFields.Account, own ? OwnLineKind.Opening : OwnLineKind.JoinerWho);
        }

        OnUserJoined(new UserJoinedEventArgs(channel, user, isNewMember));
    }

    // What the JOIN line itself says of the joiner's account, so that no WHO need ask: extended-join
    // puts it after the channel ("*" when logged out), account-tag in the "account" tag (none when
    // logged out). Null when the line says nothing of it.
    private string? JoinerAccount(IrcMessage message)
    {
        if (IsCapabilityEnabled("extended-join") && message.Parameters.Count > 1)
        {
            return message.Parameters[1];
        }

        if (IsCapabilityEnabled("account-tag"))
        {
            return message.TryGetTag("account", out var tagged) && !string.IsNullOrEmpty(tagged) ? tagged : "*";
        }

        return null;
    }

    // [channel, reason]. A part takes the user out of the channel's members and keeps it in the pool.
    // The own part drops the channel, so it can be joined again; it is reported like any other, since
    // the server may part the own user by itself.
    private void OnPart(IrcMessage message)
    {
        RequireParameters(message, 1);
        var prefix = SenderOf(message);
        var channel = channels.Find(message.Parameters[0]) ?? throw Unmatched("channel " + message.Parameters[0]);
        var user = Users.Refresh(prefix.Nickname, prefix.UserName, prefix.Host) ?? UserEntry.FromPrefix(prefix);
        channel.Members.Remove(prefix.Nickname);
        LeaveChannel(channel, prefix.Nickname);
        ownLines.Forget(prefix.Nickname.ToString());
        OnUserParted(new UserPartedEventArgs(channel, user, message.Parameters.Count > 1 ? message.Parameters[1] : string.Empty));
    }

    // Once the own user is out of a channel, the server will echo a new join of it again.
    private void LeaveChannel(IrcChannel channel, ReadOnlySpan<char> nickname)
    {
        if (IsOwnNickname(nickname))
        {
            channels.Remove(channel);
        }
    }
}
