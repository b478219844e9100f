namespace Vimbrel.Irc.Conversation;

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
