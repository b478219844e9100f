using Vimbrel.Irc.Conversation;
using Vimbrel.Irc.Conversation.Connection;


namespace Vimbrel.Session;

// The login of a registered nickname: with an account password the client logs in by SASL, and
// the transcript says how that went. The password itself never reaches the transcript or the log.
public sealed partial class IrcManager
{
    /// <summary>Whether the current connection is wrapped in TLS, its certificate checked.</summary>
    public bool IsSecure => client?.UseTls == true;

    private void AttachAccount(IrcClient source)
    {
        source.AccountLoggedIn += (sender, e) => Handle(sender, current => AccountLoggedIn(current, e));
        source.AccountLoginRefused += (sender, e) => Handle(sender, current => AccountLoginRefused(current, e));
    }

    private void AccountLoggedIn(IrcClient source, AccountLoginEventArgs e)
    {
        Platform.Log.Write("Logged in to the account " + e.Account);
        AppendFor(source, Entries.Status(Now(), "You are logged in as “" + e.Account + "”."));
    }

    // The connection goes on without the account: the server may still rename a registered
    // nickname, and the notice says why before that happens.
    private void AccountLoginRefused(IrcClient source, AccountLoginEventArgs e)
    {
        Platform.Log.Write("The account login was refused (" + e.Numeric + ")");
        string why = e.Numeric == "905" ? "the password is too long" : "the nickname or its password is wrong";
        AppendFor(source, Entries.Status(Now(), "The server refused the login of “" + source.Identity.Nickname + "”: " + why + "; you are on without an account."));
    }
}
