namespace Vimbrel.Irc;

/// <summary>One parsed IRC line. Pure: <see cref="Parse"/> does no I/O and keeps no state.</summary>
public sealed class IrcMessage
{
    /// <summary>The tags, in line order, values unescaped (null when a tag has no value).</summary>
    public required IReadOnlyList<KeyValuePair<string, string?>> Tags { get; init; }

    /// <summary>The prefix without its colon, or null.</summary>
    public string? Prefix { get; init; }

    /// <summary>The command as written on the wire.</summary>
    public required string Command { get; init; }

    /// <summary>The parameters, the trailing one without its colon.</summary>
    public required IReadOnlyList<string> Parameters { get; init; }

    /// <summary>Parses one line without CR LF. Thread: any.</summary>
    /// <exception cref="FormatException">The line is not an IRC message.</exception>
    public static IrcMessage Parse(string line) => throw new NotImplementedException();
}
