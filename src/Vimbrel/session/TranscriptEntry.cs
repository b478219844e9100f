namespace Vimbrel.Session;

/// <summary>
/// What an entry of a conversation is. The session decides the kind; the view draws each kind in its
/// own palette and the room's <c>Chat</c> text writes each kind in its markup (<see cref="EntryMarkup"/>).
/// A new kind is added here, given its markup there and its look in the desktop's entry palette.
/// </summary>
public enum EntryKind : byte
{
    /// <summary>The welcome line of each connection to the room; <see cref="TranscriptEntry.Text"/> is the line.</summary>
    Welcome,

    /// <summary>A message: <see cref="TranscriptEntry.Sender"/> said <see cref="TranscriptEntry.Text"/>.</summary>
    Message,

    /// <summary>An action ("/me waves"): shown as "* sender text".</summary>
    Action,

    /// <summary>The sender joined the room.</summary>
    Joined,

    /// <summary>The sender left the room (a part); <see cref="TranscriptEntry.Text"/> is the reason, if any.</summary>
    Left,

    /// <summary>The session's own word to the user (a lost connection, a line not delivered, a refused
    /// command); no sender.</summary>
    Status,

    /// <summary>A NOTICE from the sender (a user, a service or the server): shown as "-sender- text".</summary>
    Notice,

    /// <summary>Text the screen put into the view itself, not the session's; one line, no sender.</summary>
    Plain,

    /// <summary>The sender quit the network; <see cref="TranscriptEntry.Text"/> is the reason, if any.</summary>
    Quit,

    /// <summary>The sender is now known as <see cref="TranscriptEntry.Other"/>.</summary>
    Renamed,

    /// <summary><see cref="TranscriptEntry.Other"/> was removed from the room by the sender;
    /// <see cref="TranscriptEntry.Text"/> is the reason, if any.</summary>
    Kicked,

    /// <summary>The sender gave or took a status of <see cref="TranscriptEntry.Other"/>;
    /// <see cref="TranscriptEntry.Text"/> is the change as the mode line wrote it ("+o", "-v").</summary>
    StatusChanged,

    /// <summary>The sender set the room's topic to <see cref="TranscriptEntry.Text"/> (empty: cleared it).</summary>
    TopicSet,

    /// <summary>The transcript goes on in another room, <see cref="TranscriptEntry.Text"/>, from <see cref="TranscriptEntry.Time"/>.</summary>
    RoomDivider,
}

/// <summary>Marks of an entry beside its kind.</summary>
[Flags]
public enum EntryFlags : byte
{
    /// <summary>Nothing special.</summary>
    None = 0,

    /// <summary>Another user's line that names the own nickname as a word.</summary>
    MentionsMe = 1,

    /// <summary>The user's own line.</summary>
    Own = 2,
}

/// <summary>
/// One entry of a conversation's transcript: when it was said (the message's server-time tag, else its
/// arrival, in UTC), what it is, who said it, its text with the text's formatting, and its marks.
/// Nicknames and texts are kept exactly as they came; the one place that makes them safe for markup
/// is <see cref="EntryMarkup"/>, and the view draws them as plain text. A transcript hands out the
/// record an entry was appended as, or, for a message it keeps as the bytes it came in, one it makes
/// on each read: two reads of it give equal records, not the same object. Immutable; any thread.
/// </summary>
public sealed record TranscriptEntry(DateTimeOffset Time, EntryKind Kind, string Sender, string Text, EntryFlags Flags = EntryFlags.None)
{
    /// <summary>The formatting of <see cref="Text"/>, in order of their starts; none for plain text.</summary>
    public IReadOnlyList<FormatSpan> Spans { get; init; } = [];

    /// <summary>The second nickname of a line about two users (the new name of a rename, the removed
    /// user of a kick, the user whose status changed); empty otherwise.</summary>
    public string Other { get; init; } = "";

    /// <summary>
    /// The text as the room's <c>Chat</c> writes it, when that differs from <see cref="Text"/>: a
    /// message keeps there the codes that the room's text has always kept (italics, say), while
    /// <see cref="Text"/> has every formatting code consumed into <see cref="Spans"/>. Null: the same.
    /// </summary>
    public string? MarkupText { get; init; }

    /// <summary>Whether the entry names the own nickname (another user's line).</summary>
    public bool MentionsMe => (Flags & EntryFlags.MentionsMe) != 0;

    /// <summary>Whether the entry is the user's own line.</summary>
    public bool IsOwn => (Flags & EntryFlags.Own) != 0;
}

/// <summary>
/// Where an entry was appended in its transcript: its number, counted from the first entry ever
/// appended there. The session keeps it to replace that entry later (a line updated in place); the
/// view keys its lines by it. Immutable; any thread.
/// </summary>
public readonly record struct EntryHandle(long Index);
