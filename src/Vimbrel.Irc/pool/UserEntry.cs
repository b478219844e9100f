using Vimbrel.Irc.Parsing;

namespace Vimbrel.Irc.Pool;

/// <summary>
/// One user as the client knows it: an immutable copy, so a snapshot or an event argument
/// stays as it was while the client goes on changing its pool of known users.
/// User name, host, realname and account may be empty. Immutable; any thread.
/// </summary>
public sealed record UserEntry(string Nickname, string UserName, string Host, string RealName = "", string Account = "")
{
    /// <summary>The user's full address, "nick!user@host".</summary>
    public string FullAddress => $"{Nickname}!{UserName}@{Host}";

    /// <summary>A new entry from a line's prefix, for a user the pool does not hold.</summary>
    internal static UserEntry FromPrefix(UserPrefix prefix) =>
        new(prefix.Nickname.ToString(), prefix.UserName.ToString(), prefix.Host.ToString());
}
