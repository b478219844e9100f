namespace Vimbrel.Session;

/// <summary>What a typed line asks for.</summary>
public enum CommandKind
{
    /// <summary>A message to the conversation in front (a line without a command, or "//..." for one starting with "/").</summary>
    Say,

    /// <summary>Nothing: the line holds only spaces.</summary>
    Nothing,

    /// <summary>"/me text": an action in the conversation in front.</summary>
    Me,

    /// <summary>"/msg NICK text": a message to one person, in the conversation with them.</summary>
    Msg,

    /// <summary>"/query NICK [text]": the conversation with one person, brought to the front.</summary>
    Query,

    /// <summary>"/notice TARGET text".</summary>
    Notice,

    /// <summary>"/nick NAME": ask the server for another nickname.</summary>
    Nick,

    /// <summary>"/topic [text]": show the room's topic, or ask the server to set it.</summary>
    Topic,

    /// <summary>"/whois NICK": open the card about someone.</summary>
    Whois,

    /// <summary>"/join ROOM": go to another of the app's rooms.</summary>
    Join,

    /// <summary>"/part": leave the room, as going back does.</summary>
    Part,

    /// <summary>"/quit [reason]": leave the network.</summary>
    Quit,

    /// <summary>"/help": the list of commands.</summary>
    Help,

    /// <summary>A command this app does not know, or one without what it needs; nothing is sent.</summary>
    Unknown,
}

/// <summary>
/// A typed line read as a command: its kind, whom it names (<see cref="Target"/>) and its text.
/// For <see cref="CommandKind.Unknown"/>, <see cref="Text"/> is the local notice to show. Immutable; any thread.
/// </summary>
public sealed record ChatCommand(CommandKind Kind, string Target = "", string Text = "")
{
    /// <summary>The local list of commands that /help shows, one line each.</summary>
    public static readonly IReadOnlyList<string> HelpLines =
    [
        "Commands:",
        "/msg NICK text — a message to NICK alone",
        "/query NICK [text] — talk with NICK alone",
        "/notice TARGET text — a notice to a person or the room",
        "/me text — an action (“* you text”)",
        "/nick NAME — ask for another nickname",
        "/topic [text] — show the room's topic, or set it",
        "/whois NICK — who NICK is",
        "/join ROOM — go to another room",
        "/part — leave the room",
        "/quit [reason] — leave the network",
        "/help — this list",
        "// at the start sends the rest, starting with /, as a message",
        "F1 — the list of keys: every action has one",
    ];

    /// <summary>
    /// Reads one typed line (no line break in it): "/" and a known word is that command, "//" sends
    /// the rest starting with "/", a line of only spaces is nothing, any other "/word" (and a lone "/")
    /// is unknown, and everything else is said as it stands. Pure.
    /// </summary>
    public static ChatCommand Read(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (line.AsSpan().Trim(' ').IsEmpty)
        {
            return new(CommandKind.Nothing);
        }

        if (line.Length == 0 || line[0] != '/')
        {
            return new(CommandKind.Say, Text: line);
        }

        if (line.StartsWith("//", StringComparison.Ordinal))
        {
            return new(CommandKind.Say, Text: line[1..]);
        }

        int space = line.IndexOf(' ', StringComparison.Ordinal);
        string word = space < 0 ? line : line[..space];
        string rest = space < 0 ? "" : line[(space + 1)..];
        string name = word[1..].ToLowerInvariant();
        var (first, after) = FirstWord(rest);
        return name switch
        {
            "me" when rest.Length > 0 => new(CommandKind.Me, Text: rest),
            "me" => Usage("/me text"),
            "msg" when first.Length > 0 && after.Length > 0 => new(CommandKind.Msg, first, after),
            "msg" => Usage("/msg NICK text"),
            "query" when first.Length > 0 => new(CommandKind.Query, first, after),
            "query" => Usage("/query NICK [text]"),
            "notice" when first.Length > 0 && after.Length > 0 => new(CommandKind.Notice, first, after),
            "notice" => Usage("/notice TARGET text"),
            "nick" when first.Length > 0 && after.Trim(' ').Length == 0 => new(CommandKind.Nick, first),
            "nick" => Usage("/nick NAME"),
            "topic" => new(CommandKind.Topic, Text: rest.Trim(' ')),
            "whois" when first.Length > 0 => new(CommandKind.Whois, first),
            "whois" => Usage("/whois NICK"),
            "join" when first.Length > 0 => new(CommandKind.Join, first.TrimStart('#')),
            "join" => Usage("/join ROOM"),
            "part" => new(CommandKind.Part),
            "quit" => new(CommandKind.Quit, Text: rest.Trim(' ')),
            "help" => new(CommandKind.Help),
            _ => new(CommandKind.Unknown, word, "Unknown command " + word + ". Type /help for the list."),
        };
    }

    private static ChatCommand Usage(string form) => new(CommandKind.Unknown, Text: "Usage: " + form);

    // The first word of a command's arguments and what follows it (spaces between them skipped).
    private static (string First, string After) FirstWord(string rest)
    {
        string trimmed = rest.TrimStart(' ');
        int space = trimmed.IndexOf(' ', StringComparison.Ordinal);
        return space < 0 ? (trimmed, "") : (trimmed[..space], trimmed[(space + 1)..].TrimStart(' '));
    }
}
