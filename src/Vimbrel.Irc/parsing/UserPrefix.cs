namespace Vimbrel.Irc.Parsing;

/// <summary>
/// The parts of a line's prefix, "nick!user@host", as slices of it, so a sender the pool already
/// knows costs no new strings. A prefix without "!" or "@" (a server, or a bare nickname) has an
/// empty user name or host. Thread: the one that parsed it (it lives on that thread's stack).
/// </summary>
internal readonly ref struct UserPrefix
{
    private UserPrefix(ReadOnlySpan<char> nickname, ReadOnlySpan<char> userName, ReadOnlySpan<char> host)
    {
        Nickname = nickname;
        UserName = userName;
        Host = host;
    }

    public ReadOnlySpan<char> Nickname { get; }

    public ReadOnlySpan<char> UserName { get; }

    public ReadOnlySpan<char> Host { get; }

    public static UserPrefix Parse(ReadOnlySpan<char> prefix)
    {
        var at = prefix.IndexOf('@');
        var host = at < 0 ? [] : prefix[(at + 1)..];
        var beforeHost = at < 0 ? prefix : prefix[..at];
        var bang = beforeHost.IndexOf('!');
        return bang < 0
            ? new UserPrefix(beforeHost, [], host)
            : new UserPrefix(beforeHost[..bang], beforeHost[(bang + 1)..], host);
    }
}
