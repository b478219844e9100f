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

/// <summary>Tuning and test seams of a client. The defaults are the production values. Set once, before
/// the client is made; read from any thread after.</summary>
public sealed class IrcClientOptions
{
    /// <summary>The time source of the flush and keep-alive ticks.</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>Period of the flush tick.</summary>
    public TimeSpan FlushInterval { get; init; } = TimeSpan.FromMilliseconds(1000);

    /// <summary>Period of the keep-alive tick.</summary>
    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromMilliseconds(30000);

    /// <summary>
    /// What a TLS server's certificate must chain to; null (the default) for the system's trust
    /// store. Either way the certificate must also name the host connected to. A test that runs
    /// its own certificate authority trusts it here, not by turning the check off.
    /// </summary>
    public System.Security.Cryptography.X509Certificates.X509ChainPolicy? TlsTrust { get; init; }
}
