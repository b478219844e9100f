namespace Vimbrel.Session;

/// <summary>
/// The parts of a transcript line that are drawn apart from what people say. The session names the
/// tone of each part from the entry (whose nickname it is, what kind of line); each reader of the
/// transcript picks its own colour for each tone: the desktop's entry palette for the view,
/// <see cref="EntryMarkup"/> for the room's <c>Chat</c> text.
/// </summary>
public enum EntryTone : byte
{
    /// <summary>What people say, and lines the view put in itself: the reader's default colour.</summary>
    Said,

    /// <summary>Another user's nickname before what they said (a message, an action, a notice).</summary>
    OtherNickname,

    /// <summary>The user's own nickname before the own line.</summary>
    OwnNickname,

    /// <summary>A whole line about what people do (joins, quits, renames, kicks, ...), nicknames included.</summary>
    Presence,

    /// <summary>The session's own word to the user, so it never reads as someone's line.</summary>
    Status,

    /// <summary>The welcome line.</summary>
    Welcome,
}

/// <summary>Which tone each part of an entry's line takes. Pure; any thread.</summary>
public static class EntryTones
{
    /// <summary>The tone of the nickname that starts a message, an action or a notice.</summary>
    public static EntryTone Speaker(TranscriptEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return Speaker(entry.IsOwn);
    }

    /// <summary>The tone of the speaker's nickname, the user's own (<paramref name="own"/>) or another's.</summary>
    internal static EntryTone Speaker(bool own) => own ? EntryTone.OwnNickname : EntryTone.OtherNickname;
}
