namespace Vimbrel.Session;

/// <summary>The entries that the session writes, each stamped with its time. Pure. Thread: any.</summary>
internal static class Entries
{
    /// <summary>The words of the welcome line of each connection to the room.</summary>
    public const string WelcomeText = "Welcome to the room, please be respectful.";

    /// <summary>The welcome line of each connection.</summary>
    public static TranscriptEntry Welcome(DateTimeOffset time) => new(time, EntryKind.Welcome, "", WelcomeText);

    /// <summary>Another user's line, its formatting codes already removed.</summary>
    public static TranscriptEntry Message(DateTimeOffset time, string nickname, string cleanedText, bool mentionsMe) =>
        new(time, EntryKind.Message, nickname, cleanedText, mentionsMe ? EntryFlags.MentionsMe : EntryFlags.None);

    /// <summary>Another user's action ("/me waves"), shown as "* bob waves".</summary>
    public static TranscriptEntry Action(DateTimeOffset time, string nickname, string cleanedText, bool mentionsMe) =>
        new(time, EntryKind.Action, nickname, cleanedText, mentionsMe ? EntryFlags.MentionsMe : EntryFlags.None);

    /// <summary>The user's own line, the text as the user typed it.</summary>
    public static TranscriptEntry OwnLine(DateTimeOffset time, string nickname, string text) =>
        new(time, EntryKind.Message, nickname, text, EntryFlags.Own);

    /// <summary>The user's own action.</summary>
    public static TranscriptEntry OwnAction(DateTimeOffset time, string nickname, string text) =>
        new(time, EntryKind.Action, nickname, text, EntryFlags.Own);

    /// <summary>A user joined the room (the own echo included).</summary>
    public static TranscriptEntry Joined(DateTimeOffset time, string nickname) => new(time, EntryKind.Joined, nickname, "");

    /// <summary>A user quit the network.</summary>
    public static TranscriptEntry Left(DateTimeOffset time, string nickname) => new(time, EntryKind.Left, nickname, "");

    /// <summary>A NOTICE from <paramref name="source"/>, shown as "-source- text".</summary>
    public static TranscriptEntry Notice(DateTimeOffset time, string source, string cleanedText, bool mentionsMe) =>
        new(time, EntryKind.Notice, source, cleanedText, mentionsMe ? EntryFlags.MentionsMe : EntryFlags.None);

    /// <summary>A NOTICE the user sent to <paramref name="target"/>.</summary>
    public static TranscriptEntry OwnNotice(DateTimeOffset time, string target, string text) =>
        new(time, EntryKind.Notice, target, text, EntryFlags.Own);

    /// <summary>The session's own word to the user (a lost connection, a replaced nickname, a line not
    /// delivered), drawn so that it never reads as someone's line.</summary>
    public static TranscriptEntry Status(DateTimeOffset time, string text) => new(time, EntryKind.Status, "", text);
}
