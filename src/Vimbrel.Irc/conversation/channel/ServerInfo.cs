namespace Vimbrel.Irc.Conversation.Channel;

/// <summary>
/// What the server's 005 lines said. Written on the reading thread. <see cref="WhoxSupported"/>,
/// <see cref="ChannelPrefixes"/> and <see cref="IsChannel"/> may be read from any thread (a join reads
/// them); the rest on the reading thread, from event handlers.
/// </summary>
public sealed class ServerInfo
{
    // The tokens kept for callers; they change no line the client writes.
    private static readonly HashSet<string> StoredTokenNames = new(StringComparer.Ordinal)
    {
        "NETWORK", "CHANMODES", "MAXLIST", "MODES", "MAXCHANNELS", "NICKLEN", "TOPICLEN",
        "KICKLEN", "CHANNELLEN", "AWAYLEN", "EXCEPTS", "INVEX", "CASEMAPPING",
    };

    private readonly Dictionary<string, string> tokens = new(StringComparer.Ordinal);

    // Until the server names its channel types, the two classic ones count, so the room's
    // messages are recognised as channel messages from the start.
    private volatile string channelPrefixes = "#&";

    // Set on the reading thread; a join on another thread reads it to pick the form of its WHO line.
    private volatile bool whoxSupported;

    /// <summary>Whether the server announced the bare WHOX token.</summary>
    public bool WhoxSupported => whoxSupported;

    /// <summary>The channel-type characters: "#&amp;" until a CHANTYPES token replaces them.</summary>
    public string ChannelPrefixes => channelPrefixes;

    /// <summary>The status mode letters of the PREFIX token, "ovhaq" until one arrives.</summary>
    public string PrefixModes { get; private set; } = "ovhaq";

    /// <summary>The status symbols matching <see cref="PrefixModes"/>, "@+%&amp;~" until a PREFIX token arrives.</summary>
    public string PrefixSymbols { get; private set; } = "@+%&~";

    /// <summary>
    /// The stored tokens (NETWORK, CHANMODES, MAXLIST, MODES, MAXCHANNELS, NICKLEN, TOPICLEN, KICKLEN,
    /// CHANNELLEN, AWAYLEN, EXCEPTS, INVEX, CASEMAPPING) by upper-case name; a token sent without a value maps
    /// to the empty text.
    /// </summary>
    public IReadOnlyDictionary<string, string> Tokens => tokens;

    /// <summary>Whether a target names a channel: it begins with a channel-type character.</summary>
    public bool IsChannel(string target) =>
        !string.IsNullOrEmpty(target) && channelPrefixes.Contains(target[0], StringComparison.Ordinal);

    /// <summary>
    /// Applies the tokens of one 005 line: its parameters after the target, where the human-readable
    /// last text (it holds spaces, which no token does) is not a token.
    /// </summary>
    internal void Apply(IReadOnlyList<string> parameters)
    {
        for (var i = 1; i < parameters.Count; i++)
        {
            var token = parameters[i];
            if (!token.Contains(' ', StringComparison.Ordinal))
            {
                ApplyToken(token);
            }
        }
    }

    private void ApplyToken(string token)
    {
        // Only a non-empty value splits the token; "NAME=" stays one name that matches nothing.
        var equals = token.IndexOf('=', StringComparison.Ordinal);
        var hasValue = equals >= 0 && equals < token.Length - 1;
        var name = (hasValue ? token[..equals] : token).ToUpperInvariant();
        var value = hasValue ? token[(equals + 1)..] : null;
        switch (name)
        {
            case "WHOX" when value is null:
                whoxSupported = true;
                break;
            case "CHANTYPES" when value is not null:
                channelPrefixes = value;
                break;
            case "PREFIX" when value is not null:
                ApplyPrefix(value);
                break;
            default:
                if (StoredTokenNames.Contains(name))
                {
                    tokens[name] = value ?? string.Empty;
                }

                break;
        }
    }

    // "(ov)@+": the letters inside the parentheses pair up with the symbols after them. A value
    // that does not pair up is ignored, so the names reply keeps being stripped by the last good one.
    private void ApplyPrefix(string value)
    {
        var close = value.IndexOf(')', StringComparison.Ordinal);
        if (value[0] != '(' || close < 0)
        {
            return;
        }

        var modes = value[1..close];
        var symbols = value[(close + 1)..];
        if (modes.Length == symbols.Length)
        {
            PrefixModes = modes;
            PrefixSymbols = symbols;
        }
    }
}
