using System.Text;

namespace Vimbrel.Irc.Conversation.Channel;

/// <summary>The fields a WHOX query asks for, with the values that make up its field number.</summary>
[Flags]
internal enum WhoFields
{
    None = 0,
    QueryType = 1,
    Channel = 2,
    UserName = 4,
    IpAddress = 8,
    Host = 16,
    Server = 32,
    Nickname = 64,
    Flags = 128,
    Hops = 256,
    IdleTime = 512,
    Account = 1024,
    OperatorLevel = 2048,
    RealName = 4096,
}

/// <summary>Why a WHO query was made, which decides what its end line does with the accounts.</summary>
internal enum WhoPurpose
{
    /// <summary>The channel after the own join: every listed user takes its account.</summary>
    Channel,

    /// <summary>A joiner: the joiner takes its account when exactly one user is listed.</summary>
    Joiner,
}

/// <summary>One user as a WHO or WHOX reply listed them; fields the query did not ask for are null.
/// Immutable; any thread.</summary>
internal sealed record WhoReplyUser(string Nickname, string? UserName, string? Host, string? RealName, string? Account);

/// <summary>
/// A WHO query waiting for its end line (315): its line, its key in the pending query table, and the
/// users its replies have listed so far. Made on the thread that asks (a join may come from any thread); its replies are gathered on the reading thread.
/// </summary>
internal sealed class WhoQuery : PendingQuery
{
    // Letters in the order the query line writes them.
    private static readonly (WhoFields Field, char Letter)[] LineOrder =
    [
        (WhoFields.Channel, 'c'), (WhoFields.Hops, 'd'), (WhoFields.Flags, 'f'), (WhoFields.Host, 'h'),
        (WhoFields.IpAddress, 'i'), (WhoFields.IdleTime, 'l'), (WhoFields.Nickname, 'n'), (WhoFields.RealName, 'r'),
        (WhoFields.Server, 's'), (WhoFields.QueryType, 't'), (WhoFields.UserName, 'u'), (WhoFields.Account, 'a'),
        (WhoFields.OperatorLevel, 'o'),
    ];

    // Fields in the order a 354 reply carries them.
    private static readonly WhoFields[] ReplyOrder =
    [
        WhoFields.QueryType, WhoFields.Channel, WhoFields.UserName, WhoFields.IpAddress, WhoFields.Host,
        WhoFields.Server, WhoFields.Nickname, WhoFields.Flags, WhoFields.Hops, WhoFields.IdleTime,
        WhoFields.Account, WhoFields.OperatorLevel, WhoFields.RealName,
    ];

    private WhoQuery(string target, WhoPurpose purpose, WhoFields fields, int? token, string key, string template, object[] arguments)
        : base(key, template, arguments)
    {
        Target = target;
        Purpose = purpose;
        Fields = fields;
        Token = token;
    }

    public string Target { get; }

    public WhoPurpose Purpose { get; }

    /// <summary>The asked fields, the query type included for WHOX.</summary>
    public WhoFields Fields { get; }

    /// <summary>The WHOX token, or null for a plain WHO.</summary>
    public int? Token { get; }

    public List<WhoReplyUser> Listed { get; } = [];

    /// <summary>The plain form: "WHO {0}", keyed "WHO " and the target.</summary>
    public static WhoQuery Plain(string target, WhoPurpose purpose) =>
        new(target, purpose, WhoFields.None, null, "WHO " + target, "WHO {0}", [target]);

    /// <summary>
    /// The WHOX form: "WHO {0} {1}%{2},{3}" with the target, no flags, the letters and the token,
    /// keyed "WHO {target} {token} {field number}".
    /// </summary>
    public static WhoQuery Whox(string target, WhoPurpose purpose, WhoFields fields, int token)
    {
        fields |= WhoFields.QueryType;
        var number = (int)fields;
        var key = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"WHO {target} {token} {number}");
        return new(target, purpose, fields, token, key, "WHO {0} {1}%{2},{3}", [target, string.Empty, Letters(fields), token]);
    }

    /// <summary>The field letters of a WHOX line, in line order.</summary>
    public static string Letters(WhoFields fields)
    {
        var letters = new StringBuilder(LineOrder.Length);
        foreach (var (field, letter) in LineOrder)
        {
            if (fields.HasFlag(field))
            {
                letters.Append(letter);
            }
        }

        return letters.ToString();
    }

    /// <summary>
    /// Reads a 354 reply ([own nick, token, fields...]) in reply order, taking the asked fields.
    /// Null when the reply lacks a field the query asked for.
    /// </summary>
    public WhoReplyUser? ReadWhoxReply(IReadOnlyList<string> parameters)
    {
        var values = new Dictionary<WhoFields, string>();
        var next = 1;
        foreach (var field in ReplyOrder)
        {
            if (!Fields.HasFlag(field))
            {
                continue;
            }

            if (next >= parameters.Count)
            {
                return null;
            }

            values[field] = parameters[next++];
        }

        return values.TryGetValue(WhoFields.Nickname, out var nickname)
            ? new WhoReplyUser(
                nickname,
                values.GetValueOrDefault(WhoFields.UserName),
                values.GetValueOrDefault(WhoFields.Host),
                values.GetValueOrDefault(WhoFields.RealName),
                values.GetValueOrDefault(WhoFields.Account))
            : null;
    }
}
