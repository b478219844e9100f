using Vimbrel.Irc.Conversation.Connection;
using Vimbrel.Irc.Parsing;

namespace Vimbrel.Irc.Conversation;

// The SASL PLAIN login with the account password, once per connection: the AUTHENTICATE lines and
// the numerics that end it. Whether it has begun and what it sends is the login's state (SaslLogin).
public sealed partial class IrcClient
{
    private readonly SaslLogin sasl;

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

    private void BeginSasl()
    {
        if (sasl.Begin())
        {
            SendLine("AUTHENTICATE PLAIN");
        }
    }

    private void HandleAuthenticate(IrcMessage message)
    {
        RequireParameters(message, 1);
        foreach (var piece in sasl.Answer(message.Parameters[0]))
        {
            SendLine("AUTHENTICATE {0}", piece);
        }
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
        sasl.End();
        EndNegotiation();
    }
}
