using System.Globalization;

namespace Vimbrel.Session;

/// <summary>What a piece of a line is: the session's own words, a nickname, or the entry's text from outside.</summary>
public enum EntryPieceKind : byte
{
    /// <summary>The session's own words, as they stand.</summary>
    Words,

    /// <summary>A nickname from outside: the session's words follow it on its line.</summary>
    Nickname,

    /// <summary>The entry's <see cref="TranscriptEntry.Text"/> (a reason, a topic), with its formatting spans.</summary>
    Text,
}

/// <summary>One piece of a line about what someone did. Immutable; any thread.</summary>
public readonly record struct EntryPiece(EntryPieceKind Kind, string Text, bool EndsLine = false);

/// <summary>
/// The words of the lines about what people do in the room ("bob left (lunch).", "carol was removed
/// by op.", "op gave bob operator status.", "bob set the topic: …") and of the room divider, as pieces,
/// so the room's <c>Chat</c> text and the view say the same words and each treats the pieces from
/// outside by its own rule. Pure; any thread.
/// </summary>
public static class EntryWords
{
    /// <summary>Whether <paramref name="kind"/> is a line of this kind, in the presence grey.</summary>
    public static bool IsPresence(EntryKind kind) =>
        kind is EntryKind.Joined or EntryKind.Left or EntryKind.Quit or EntryKind.Renamed or EntryKind.Kicked
            or EntryKind.StatusChanged or EntryKind.TopicSet or EntryKind.RoomDivider;

    /// <summary>The pieces of <paramref name="entry"/>, a presence line (<see cref="IsPresence"/>), in order.</summary>
    public static EntryPiece[] Of(TranscriptEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var sender = new EntryPiece(EntryPieceKind.Nickname, entry.Sender);
        var other = new EntryPiece(EntryPieceKind.Nickname, entry.Other);
        return entry.Kind switch
        {
            EntryKind.Joined => [sender, Words(" joined.")],
            EntryKind.Left => WithReason(sender, " left", entry),
            EntryKind.Quit => WithReason(sender, " quit", entry),
            EntryKind.Renamed => [sender, Words(" is now known as "), other, Words(".")],
            EntryKind.Kicked => WithReason(other, " was removed by ", entry, sender),
            EntryKind.StatusChanged => Status(sender, other, entry.Text),
            EntryKind.TopicSet when entry.Text.Length == 0 => [sender, Words(" cleared the topic.")],
            EntryKind.TopicSet => [sender, Words(" set the topic: "), new(EntryPieceKind.Text, entry.Text, EndsLine: true)],
            EntryKind.RoomDivider => [Words("── "), new(EntryPieceKind.Text, entry.Text), Words(" · " + entry.Time.ToLocalTime().ToString("HH:mm", CultureInfo.InvariantCulture) + " ──")],
            _ => throw new ArgumentException("Not a line about what someone did: " + entry.Kind, nameof(entry)),
        };
    }

    private static EntryPiece Words(string words) => new(EntryPieceKind.Words, words);

    // "bob left." or "bob left (reason)."; a kick names its kicker before the reason.
    private static EntryPiece[] WithReason(EntryPiece who, string did, TranscriptEntry entry, EntryPiece? by = null)
    {
        var pieces = new List<EntryPiece> { who, Words(did) };
        if (by is { } kicker)
        {
            pieces.Add(kicker);
        }

        if (entry.Text.Length == 0)
        {
            pieces.Add(Words("."));
        }
        else
        {
            pieces.Add(Words(" ("));
            pieces.Add(new EntryPiece(EntryPieceKind.Text, entry.Text));
            pieces.Add(Words(")."));
        }

        return [.. pieces];
    }

    // "op gave bob operator status." / "op took voice from bob."
    private static EntryPiece[] Status(EntryPiece setter, EntryPiece nickname, string change)
    {
        if (!IrcManager.TryDescribeStatus(change, out var status, out bool given))
        {
            return [setter, Words(" changed the modes of "), nickname, Words(".")];
        }

        return given
            ? [setter, Words(" gave "), nickname, Words(" " + status + ".")]
            : [setter, Words(" took " + status + " from "), nickname, Words(".")];
    }
}
