using Vimbrel.Session;

namespace Vimbrel.Desktop.Transcript;

/// <summary>One run of a transcript line in one colour (null: the view's default colour). Immutable; any thread.</summary>
internal readonly record struct TranscriptRun(string Text, uint? Rgb);

/// <summary>
/// How each kind of entry looks in the transcript: its words and their colours. The session greys
/// speakers and presence lines and keeps its own notices amber, so they never read as someone's line;
/// the text people say keeps the view's default colour. Nicknames and texts from outside go through
/// the transcript's one rule (<see cref="TranscriptMarkup.Shown"/>), so a line of the view is always
/// one entry and nothing said can reorder the view's own words. Pure; any thread.
/// </summary>
internal static class EntryLook
{
    /// <summary>The speaker of another user's line.</summary>
    public const uint OtherSpeaker = 0x858585;

    /// <summary>The speaker of the user's own line.</summary>
    public const uint OwnSpeaker = 0x636363;

    /// <summary>Joins and quits.</summary>
    public const uint Presence = 0x8A8A8A;

    /// <summary>The session's own notices.</summary>
    public const uint Status = 0xE8A33D;

    /// <summary>The welcome line.</summary>
    public const uint Welcome = 0xFFFFFF;

    /// <summary>The runs of <paramref name="entry"/>, in order; their texts together are its line.</summary>
    public static TranscriptRun[] Runs(TranscriptEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        uint speaker = entry.IsOwn ? OwnSpeaker : OtherSpeaker;
        return entry.Kind switch
        {
            EntryKind.Welcome => [new(entry.Text, Welcome)],
            EntryKind.Message => [new(Nick(entry), speaker), new(": " + Said(entry), null)],
            EntryKind.Action => [new("* " + Nick(entry), speaker), new(" " + Said(entry), null)],
            EntryKind.Notice => [new((entry.IsOwn ? "→ -" : "-") + Nick(entry) + "-", speaker), new(" " + Said(entry), null)],
            EntryKind.Joined => [new(Nick(entry) + " joined.", Presence)],
            EntryKind.Left => [new(Nick(entry) + " left.", Presence)],
            EntryKind.Status => [new(TranscriptMarkup.Shown(entry.Text), Status)],
            _ => [new(Said(entry), null)],
        };
    }

    /// <summary>
    /// Where the nickname stands in the line of <paramref name="entry"/> (its start and length in the
    /// line's text), for a click on it; null for a line that names nobody.
    /// </summary>
    public static (int Start, int Length)? SenderRange(TranscriptEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.Sender.Length == 0)
        {
            return null;
        }

        int length = Nick(entry).Length;
        return entry.Kind switch
        {
            EntryKind.Message or EntryKind.Joined or EntryKind.Left => (0, length),
            EntryKind.Action => (2, length),
            EntryKind.Notice => (entry.IsOwn ? 3 : 1, length),
            _ => null,
        };
    }

    /// <summary>The line of <paramref name="entry"/> as plain text (a notification, a copy).</summary>
    public static string PlainText(TranscriptEntry entry) => string.Concat(Runs(entry).Select(run => run.Text));

    private static string Nick(TranscriptEntry entry) => TranscriptMarkup.Shown(entry.Sender);

    private static string Said(TranscriptEntry entry) => TranscriptMarkup.Shown(entry.Text, endsLine: true);
}
