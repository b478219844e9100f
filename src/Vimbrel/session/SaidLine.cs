namespace Vimbrel.Session;

/// <summary>
/// What someone said, as its line brought it, on its way into a transcript: the text as the UTF-8
/// bytes it arrived in (what the transcript keeps) and decoded (<see cref="Text"/>, which the room's
/// text form counts), without formatting codes. It lives only while the event that brought it is
/// handled. Thread: the handler's.
/// </summary>
internal readonly ref struct SaidLine(DateTimeOffset time, EntryKind kind, string sender, ReadOnlySpan<byte> utf8, ReadOnlySpan<char> text, EntryFlags flags, bool plain)
{
    /// <summary>When it was said.</summary>
    public DateTimeOffset Time { get; } = time;

    /// <summary>A message, an action or a notice.</summary>
    public EntryKind Kind { get; } = kind;

    /// <summary>The sender's nickname.</summary>
    public string Sender { get; } = sender;

    /// <summary>The text's bytes.</summary>
    public ReadOnlySpan<byte> Utf8 { get; } = utf8;

    /// <summary>The same text decoded (invalid bytes as U+FFFD).</summary>
    public ReadOnlySpan<char> Text { get; } = text;

    /// <summary>Its marks.</summary>
    public EntryFlags Flags { get; } = flags;

    /// <summary>Whether the text goes into the room's text form unchanged (<see cref="TranscriptMarkup.Unchanged"/>),
    /// as most chat does: then its count there is its length, with no look at the characters.</summary>
    public bool Plain { get; } = plain;

    /// <summary>Whether it is the user's own line.</summary>
    public bool IsOwn => (Flags & EntryFlags.Own) != 0;

    /// <summary>The same entry as a record.</summary>
    public TranscriptEntry ToEntry() => new(Time, Kind, Sender, Text.ToString(), Flags);
}
