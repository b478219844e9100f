using System.Text;
using Vimbrel.Irc.Conversation.Connection;
using Vimbrel.Irc.Parsing;

namespace Vimbrel.Irc.Conversation;

// The SASL PLAIN login with the account password, once per connection.
public sealed partial class IrcClient
{
    private const int SaslPieceLength = 400;

    // Reading thread only: on from "AUTHENTICATE PLAIN" until the PLAIN message is out or 903-907.
    private bool saslInProgress;

    // Reading thread only: set when this connection began its login. A later ACK of "sasl" (after a
    // CAP NEW, say) starts none again, and a server that repeats "AUTHENTICATE +" gets the password
    // once, not once per repetition.
    private bool saslAttempted;

    /// <summary>Whether this client logs in with SASL: only with an account password. Thread: any.</summary>
    private bool WantsSasl => Identity.AccountPassword.Length != 0;

    private void RegisterSaslHandlers()
    {
        handlers["AUTHENTICATE"] = HandleAuthenticate;
        handlers["900"] = OnLoggedIn;
        handlers["903"] = _ => EndSasl();
        handlers["904"] = message => SaslRefused(message);
        handlers["905"] = message => SaslRefused(message);
        handlers["906"] = _ => EndSasl();
        handlers["907"] = _ => EndSasl();
    }

    private void ResetSasl()
    {
        saslInProgress = false;
        saslAttempted = false;
    }

    private void BeginSasl()
    {
        if (saslAttempted)
        {
            return;
        }

        saslAttempted = true;
        SendLine("AUTHENTICATE PLAIN");
        saslInProgress = true;
    }

    private void HandleAuthenticate(IrcMessage message)
    {
        RequireParameters(message, 1);
        if (message.Parameters[0] != "+" || !saslInProgress)
        {
            return;
        }

        // Authorisation identity, authentication identity, password, NUL-separated.
        var nickname = Identity.Nickname;
        var plain = Convert.ToBase64String(Encoding.UTF8.GetBytes($"{nickname}\0{nickname}\0{Identity.AccountPassword}"));
        for (int start = 0; start < plain.Length; start += SaslPieceLength)
        {
            SendLine("AUTHENTICATE {0}", plain.Substring(start, Math.Min(SaslPieceLength, plain.Length - start)));
        }

        // A text that fills its last piece exactly is ended by an empty one.
        if (plain.Length % SaslPieceLength == 0)
        {
            SendLine("AUTHENTICATE +");
        }

        saslInProgress = false;
    }

    // 900: [me, nick!user@host, account, text]. The own user is logged in to that account.
    private void OnLoggedIn(IrcMessage message)
    {
        RequireParameters(message, 3);
        var account = message.Parameters[2];
        Users.Change(OwnNickname, own => own with { Account = account });
        OnAccountLoggedIn(new AccountLoginEventArgs(account, message.Parameters[^1]));
    }

    // 904 (wrong password) and 905 (message too long): [me, text]. The connection goes on without
    // an account; whoever shows the session hears why.
    private void SaslRefused(IrcMessage message)
    {
        EndSasl();
        var text = message.Parameters.Count > 1 ? message.Parameters[^1] : string.Empty;
        OnAccountLoginRefused(new AccountLoginEventArgs(string.Empty, text, message.Command));
    }

    private void EndSasl()
    {
        saslInProgress = false;
        EndNegotiation();
    }
}
