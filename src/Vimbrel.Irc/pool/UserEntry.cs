using System.Text;
using Vimbrel.Irc.Parsing;

namespace Vimbrel.Irc.Pool;

/// <summary>
/// One user as the client knows it: an immutable copy, so a snapshot or an event argument
/// stays as it was while the client goes on changing its pool of known users.
/// User name, host, realname and account may be empty. Immutable; any thread.
/// </summary>
public sealed record UserEntry(string Nickname, string UserName, string Host, string RealName = "", string Account = "")
{
    // The host, and the real name and account when either is known, in one field; a room of a
    // million users keeps one entry each, and most of them have only a host:
    // - null: no host, real name or account;
    // - byte[]: an ASCII host alone (nearly every host is one: a DNS name, an address, a cloak),
    //   one byte a character where a string takes two, made into a string when read: the whole
    //   array, or (hostAt above 0) one host of a names reply's shared array (HostChunks);
    // - string: any other host alone;
    // - Details: a real name or an account, with the host as a string.
    // Each value has exactly one of these forms (a host's bytes are compared, wherever they stand),
    // so two entries are equal when their forms are.
    private readonly object? rest = Rest(HostForm(Host), 0, RealName, Account);

    // Where the host starts in a shared array (HostChunks.HostIn); 0 when rest is anything else.
    private readonly int hostAt;

    // An entry whose host is already in its stored form.
    private UserEntry(string nickname, string userName, object? host, int hostAt = 0)
        : this(nickname, userName, string.Empty)
    {
        rest = host;
        this.hostAt = hostAt;
    }

    /// <summary>The host, or empty.</summary>
    public string Host
    {
        get => rest is Details details ? details.Host : HostText(rest, hostAt);
        init
        {
            rest = Rest(HostForm(value), 0, RealName, Account);
            hostAt = 0;
        }
    }

    /// <summary>The real name, or empty.</summary>
    public string RealName
    {
        get => (rest as Details)?.RealName ?? string.Empty;
        init
        {
            var next = Rest(HostStored, HostStoredAt, value, Account);
            hostAt = ReferenceEquals(next, rest) ? hostAt : 0;
            rest = next;
        }
    }

    /// <summary>The account, or empty.</summary>
    public string Account
    {
        get => (rest as Details)?.Account ?? string.Empty;
        init
        {
            var next = Rest(HostStored, HostStoredAt, RealName, value);
            hostAt = ReferenceEquals(next, rest) ? hostAt : 0;
            rest = next;
        }
    }

    /// <summary>The user's full address, "nick!user@host".</summary>
    public string FullAddress => $"{Nickname}!{UserName}@{Host}";

    // The host as stored alone: null, ASCII bytes or a string; and where it starts in the bytes.
    private object? HostStored => rest is Details details ? HostForm(details.Host) : rest;

    private int HostStoredAt => rest is Details ? 0 : hostAt;

    /// <summary>A new entry from a line's prefix, for a user the pool does not hold.</summary>
    internal static UserEntry FromPrefix(UserPrefix prefix) =>
        new(prefix.Nickname.ToString(), prefix.UserName.ToString(), HostForm(prefix.Host));

    /// <summary>A new entry with only a nickname, user name and host, the host taken from the
    /// line without a string of it (what the pool learns of most users).</summary>
    internal static UserEntry Of(string nickname, string userName, ReadOnlySpan<char> host) =>
        new(nickname, userName, HostForm(host));

    /// <summary>As <see cref="Of"/> for a user of a names reply: an ASCII host goes into the
    /// reply's shared arrays.</summary>
    internal static UserEntry Listed(string nickname, string userName, ReadOnlySpan<char> host, HostChunks chunks) =>
        chunks.TryAdd(host, out var bytes, out var at) ? new(nickname, userName, bytes, at) : Of(nickname, userName, host);

    /// <summary>The host's ASCII bytes when it is kept as them; false when it is kept as text, or beside
    /// a real name or an account.</summary>
    internal bool TryGetAsciiHost(out ReadOnlySpan<byte> host)
    {
        if (rest is byte[] bytes)
        {
            host = HostChunks.HostIn(bytes, hostAt);
            return true;
        }

        host = default;
        return false;
    }

    /// <summary>Whether the host is this text, without making a string of it.</summary>
    internal bool HasHost(ReadOnlySpan<char> host) => (rest is Details details ? details.Host : rest) switch
    {
        null => host.IsEmpty,
        byte[] bytes when HostChunks.HostIn(bytes, hostAt) is var ascii => ascii.Length == host.Length && Ascii.Equals(ascii, host),
        string text => host.SequenceEqual(text),
        _ => false,
    };

    /// <summary>Whether the host is empty, without making a string of it.</summary>
    internal bool HasNoHost => rest is null || (rest is Details details && details.Host.Length == 0);

    /// <inheritdoc/>
    public bool Equals(UserEntry? other) =>
        other is not null && Nickname == other.Nickname && UserName == other.UserName && RestEquals(other);

    /// <inheritdoc/>
    public override int GetHashCode()
    {
        var hash = new HashCode();
        hash.Add(Nickname);
        hash.Add(UserName);
        switch (rest)
        {
            case byte[] ascii:
                hash.AddBytes(HostChunks.HostIn(ascii, hostAt));
                break;
            case { } other:
                hash.Add(other);
                break;
        }

        return hash.ToHashCode();
    }

    private bool RestEquals(UserEntry other) => (rest, other.rest) switch
    {
        (null, null) => true,
        (byte[] x, byte[] y) => HostChunks.HostIn(x, hostAt).SequenceEqual(HostChunks.HostIn(y, other.hostAt)),
        (string x, string y) => x == y,
        (Details x, Details y) => x == y,
        _ => false,
    };

    private static object? HostForm(ReadOnlySpan<char> host)
    {
        if (host.IsEmpty)
        {
            return null;
        }

        if (!Ascii.IsValid(host))
        {
            return host.ToString();
        }

        var ascii = new byte[host.Length];
        Ascii.FromUtf16(host, ascii, out _);
        return ascii;
    }

    private static string HostText(object? stored, int at) => stored switch
    {
        byte[] ascii => Encoding.ASCII.GetString(HostChunks.HostIn(ascii, at)),
        string text => text,
        _ => string.Empty,
    };

    private static object? Rest(object? host, int at, string? realName, string? account) =>
        string.IsNullOrEmpty(realName) && string.IsNullOrEmpty(account)
            ? host
            : new Details(HostText(host, at), realName ?? string.Empty, account ?? string.Empty);

    private sealed record Details(string Host, string RealName, string Account);
}
