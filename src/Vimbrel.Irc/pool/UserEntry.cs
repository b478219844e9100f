using Vimbrel.Irc.Parsing;

namespace Vimbrel.Irc.Pool;

/// <summary>
/// One user as the client knows it: an immutable copy, so a snapshot or an event argument
/// stays as it was while the client goes on changing its pool of known users.
/// User name, host, realname and account may be empty. Immutable; any thread.
/// </summary>
public sealed record UserEntry(string Nickname, string UserName, string Host, string RealName = "", string Account = "")
{
    // Most users of a big room have neither a real name nor an account known: the two live apart,
    // and such an entry holds nothing for them (a room of a million users keeps one entry each).
    private readonly Details? details = Details.Of(RealName, Account);

    /// <summary>The real name, or empty.</summary>
    public string RealName
    {
        get => details?.RealName ?? string.Empty;
        init => details = Details.Of(value, Account);
    }

    /// <summary>The account, or empty.</summary>
    public string Account
    {
        get => details?.Account ?? string.Empty;
        init => details = Details.Of(RealName, value);
    }

    /// <summary>The user's full address, "nick!user@host".</summary>
    public string FullAddress => $"{Nickname}!{UserName}@{Host}";

    /// <summary>A new entry from a line's prefix, for a user the pool does not hold.</summary>
    internal static UserEntry FromPrefix(UserPrefix prefix) =>
        new(prefix.Nickname.ToString(), prefix.UserName.ToString(), prefix.Host.ToString());

    private sealed record Details(string RealName, string Account)
    {
        public static Details? Of(string realName, string account) =>
            string.IsNullOrEmpty(realName) && string.IsNullOrEmpty(account) ? null : new(realName ?? string.Empty, account ?? string.Empty);
    }
}
