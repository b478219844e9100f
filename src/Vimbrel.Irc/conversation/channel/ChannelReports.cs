using Vimbrel.Irc.Pool;

namespace Vimbrel.Irc.Conversation.Channel;

/// <summary>The server refused a join the client had asked for. Immutable; any thread.</summary>
public sealed class JoinRefusedEventArgs(string channel, string numeric, string text) : EventArgs
{
    /// <summary>The channel as the refusal names it.</summary>
    public string Channel { get; } = channel;

    /// <summary>The refusal's numeric: "471" (full), "473" (invite only), "474" (banned), "475" (bad key),
    /// "403" (no such channel), "405" (too many channels), "476" (bad mask), "477" (registered nickname
    /// needed), "489" (secure connection needed), or another of the client's join refusal numerics.</summary>
    public string Numeric { get; } = numeric;

    /// <summary>The server's own words, or empty. Outside text: show it escaped.</summary>
    public string Text { get; } = text;
}

/// <summary>An incoming PART, the own user's included. Immutable; any thread.</summary>
public sealed class UserPartedEventArgs(IrcChannel channel, UserEntry user, string reason) : EventArgs
{
    /// <summary>The channel left.</summary>
    public IrcChannel Channel { get; } = channel;

    /// <summary>Who left, as the pool holds it (the pool keeps a user who parts).</summary>
    public UserEntry User { get; } = user;

    /// <summary>The part message, or empty.</summary>
    public string Reason { get; } = reason;
}
