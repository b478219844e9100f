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

    /// <summary>A user left the room, with the reason it gave (formatting read into spans).</summary>
    public static TranscriptEntry Left(DateTimeOffset time, string nickname, string reason = "") => WithText(time, EntryKind.Left, nickname, reason);

    /// <summary>A user quit the network, with the reason it gave.</summary>
    public static TranscriptEntry Quit(DateTimeOffset time, string nickname, string reason) => WithText(time, EntryKind.Quit, nickname, reason);

    /// <summary>A user took another nickname.</summary>
    public static TranscriptEntry Renamed(DateTimeOffset time, string oldNickname, string newNickname) =>
        new(time, EntryKind.Renamed, oldNickname, "") { Other = newNickname };

    /// <summary>The kicker removed a user from the room, with the reason given.</summary>
    public static TranscriptEntry Kicked(DateTimeOffset time, string kicker, string kicked, string reason) =>
        WithText(time, EntryKind.Kicked, kicker, reason) with { Other = kicked };

    /// <summary>The setter gave ("+o") or took ("-v") a user's status.</summary>
    public static TranscriptEntry StatusChanged(DateTimeOffset time, string setter, string change, string nickname) =>
        new(time, EntryKind.StatusChanged, setter, change) { Other = nickname };

    /// <summary>The setter changed the room's topic (an empty topic: cleared it).</summary>
    public static TranscriptEntry TopicSet(DateTimeOffset time, string setter, string topic) => WithText(time, EntryKind.TopicSet, setter, topic);

    /// <summary>The transcript goes on in another room from here.</summary>
    public static TranscriptEntry RoomDivider(DateTimeOffset time, string channel) => new(time, EntryKind.RoomDivider, "", channel);

    /// <summary>
    /// Another user's line, read for formatting: its text with every code consumed and the spans they
    /// made, and the room's own text of it, with the codes the room's text has always removed taken out.
    /// </summary>
    public static TranscriptEntry Said(DateTimeOffset time, EntryKind kind, string nickname, string text, bool mentionsMe)
    {
        var formatted = FormattingCodes.Read(text);
        string markup = ControlCodes.Remove(text);
        return new TranscriptEntry(time, kind, nickname, formatted.Text, mentionsMe ? EntryFlags.MentionsMe : EntryFlags.None)
        {
            Spans = formatted.Spans,
            MarkupText = ReferenceEquals(markup, formatted.Text) || markup == formatted.Text ? null : markup,
        };
    }

    // An outside text (a reason, a topic) with its formatting read into spans.
    private static TranscriptEntry WithText(DateTimeOffset time, EntryKind kind, string nickname, string text)
    {
        var formatted = FormattingCodes.Read(text);
        return new TranscriptEntry(time, kind, nickname, formatted.Text) { Spans = formatted.Spans };
    }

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
