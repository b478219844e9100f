using Vimbrel.Irc.Conversation.Channel;
using Vimbrel.Irc.Conversation.Connection;
using Vimbrel.Irc.Parsing;

namespace Vimbrel.Irc.Conversation;

// What concerns one person rather than a room: notices, WHOIS (the user's and the own one made at
// the end of registration) with what its replies teach the pool, a target that does not exist, and a
// nickname change the server refused.
public sealed partial class IrcClient
{
    /// <summary>Every incoming NOTICE, from a user, a service or the server. Raised on the reading thread.</summary>
    public event EventHandler<NoticeEventArgs>? NoticeReceived;

    /// <summary>Each reply to a WHOIS: 311, 312, 317, 319, 330, 401 and the closing 318. Raised on the reading thread.</summary>
    public event EventHandler<WhoisReplyEventArgs>? WhoisReplyReceived;

    /// <summary>The server says a nickname or channel a line named does not exist (401). Raised on the reading thread.</summary>
    public event EventHandler<WhoisReplyEventArgs>? NoSuchNick;

    /// <summary>After registration, the server refused a nickname change (431, 432, 433, 436): the
    /// nickname stays. Raised on the reading thread.</summary>
    public event EventHandler<NicknameChangeRefusedEventArgs>? NicknameChangeRefused;

    /// <summary>Asks the server for the nickname <paramref name="nickname"/> ("NICK nickname"); the server's NICK
    /// echo or its refusal decides. Thread: any.</summary>
    /// <exception cref="ArgumentException">The nickname is not a single word; nothing is written.</exception>
    public SendResult ChangeNickname(string nickname)
    {
        ArgumentNullException.ThrowIfNull(nickname);
        WireWord.Check(nickname, nameof(nickname));
        return SendLine("NICK {0}", nickname);
    }

    private void RegisterPeopleHandlers()
    {
        handlers["NOTICE"] = OnNotice;
        handlers["311"] = OnWhoisUser;
        handlers["312"] = OnWhoisReply;
        handlers["317"] = OnWhoisReply;
        handlers["319"] = OnWhoisReply;
        handlers["330"] = OnWhoisReply;
        handlers["401"] = OnNoSuchNick;
        handlers["318"] = OnWhoisEnd;
    }

    // [target, text]. A server's notice (before registration, or its own words) names no user, and
    // no sender of a notice joins the pool: only the lines the pool's rules name do.
    private void OnNotice(IrcMessage message)
    {
        RequireParameters(message, 1);
        var target = message.Parameters[0];
        var text = message.Parameters.Count > 1 ? message.Parameters[1] : string.Empty;
        string source = string.Empty;
        bool fromServer = true;
        if (message.HasPrefix)
        {
            var prefix = UserPrefix.Parse(message.PrefixSpan);
            fromServer = prefix.UserName.IsEmpty && prefix.Host.IsEmpty;
            source = prefix.Nickname.ToString();
        }

        NoticeReceived?.Invoke(this, new NoticeEventArgs(source, fromServer, target, text, ServerInfo.IsChannel(target), message));
    }

    // 311: [me, nick, user, host, "*", realname].
    private void OnWhoisUser(IrcMessage message)
    {
        RequireParameters(message, 4);
        var p = message.Parameters;
        var nickname = p[1];
        var reply = (UserName: p[2], Host: p[3], RealName: p.Count > 5 ? p[5] : string.Empty);
        if (pendingQueries.Find<WhoisQuery>("WHOIS " + nickname) is { } query)
        {
            query.Reply = reply;
            RaiseWhoisReply(message);
        }

        if (string.Equals(nickname, OwnNickname, StringComparison.OrdinalIgnoreCase))
        {
            Users.Change(OwnNickname, own => own with { UserName = reply.UserName, Host = reply.Host, RealName = reply.RealName });
        }
    }

    // 318: [me, nick, text]. Closes the query; a user it names that the pool lacks joins the pool.
    private void OnWhoisEnd(IrcMessage message)
    {
        RequireParameters(message, 2);
        var nickname = message.Parameters[1];
        var query = pendingQueries.Take<WhoisQuery>("WHOIS " + nickname) ?? throw Unmatched("WHOIS " + nickname);
        RaiseWhoisReply(message);
        if (string.Equals(nickname, OwnNickname, StringComparison.OrdinalIgnoreCase))
        {
            // The own user is the pool's first entry already, whatever case the server writes.
            return;
        }

        if (query.Reply is { } reply)
        {
            Users.Learn(nickname, reply.UserName, reply.Host, reply.RealName);
        }
        else
        {
            Users.Learn(nickname, [], []);
        }
    }

    // [me, nick, ...].
    private void OnWhoisReply(IrcMessage message)
    {
        RequireParameters(message, 2);
        RaiseWhoisReply(message);
    }

    // [me, nick, text]: for a WHOIS, and for a message to someone who is not there.
    private void OnNoSuchNick(IrcMessage message)
    {
        RequireParameters(message, 2);
        var p = message.Parameters;
        var reply = new WhoisReplyEventArgs(message.Command, p[1], [.. p.Skip(2)]);
        if (pendingQueries.Find<WhoisQuery>("WHOIS " + p[1]) is not null)
        {
            WhoisReplyReceived?.Invoke(this, reply);
        }

        NoSuchNick?.Invoke(this, reply);
    }

    private void RaiseWhoisReply(IrcMessage message)
    {
        var p = message.Parameters;
        WhoisReplyReceived?.Invoke(this, new WhoisReplyEventArgs(message.Command, p[1], [.. p.Skip(2)]));
    }
}
