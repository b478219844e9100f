namespace Vimbrel.Irc.Conversation;

/// <summary>
/// The own user that a client registers with. None of the texts may hold CR, LF or NUL;
/// an empty <see cref="Password"/> (the server's own password) means that no PASS line is written.
/// Immutable; any thread.
/// </summary>
public sealed record IrcIdentity(string Nickname, string UserName, string RealName, string Password = "")
{
    /// <summary>
    /// The password of the nickname's account, for SASL PLAIN: with one, the client asks the server
    /// for "sasl" and logs in once per connection; "" (the default) asks for no login at all.
    /// </summary>
    public string AccountPassword { get; init; } = "";

    // The text form names which passwords are set, never what they are: an identity that reaches
    // a log or a failure message must not carry them.
    private bool PrintMembers(System.Text.StringBuilder builder)
    {
        builder.Append("Nickname = ").Append(Nickname)
            .Append(", UserName = ").Append(UserName)
            .Append(", RealName = ").Append(RealName)
            .Append(", Password = ").Append(Password.Length == 0 ? "(none)" : "(set)")
            .Append(", AccountPassword = ").Append(AccountPassword.Length == 0 ? "(none)" : "(set)");
        return true;
    }
}
