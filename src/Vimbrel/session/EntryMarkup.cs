using System.Text;

namespace Vimbrel.Session;

/// <summary>
/// The room's <c>Chat</c> text of an entry: colour spans "&lt;color=#RRGGBB&gt;" ... "&lt;/color&gt;"
/// around the session's own words, each entry ending with its own LF (the welcome line with two).
/// Nicknames and texts from outside go in through the rule of <see cref="TranscriptMarkup"/>, so they
/// show literally and cannot restyle or move the session's words. Only the text API of the room reads
/// this form; nothing parses it back. Pure; any thread.
/// </summary>
public static class EntryMarkup
{
    private const string Close = "</color>";

    // The text form's own colour of each tone; fixed, since readers of this text compare it as it stands.
    private static string Open(EntryTone tone) => tone switch
    {
        EntryTone.OtherNickname => "<color=#858585>",
        EntryTone.OwnNickname => "<color=#636363>",
        EntryTone.Presence => "<color=#8A8A8A>",
        EntryTone.Status => "<color=#E8A33D>",
        EntryTone.Welcome => "<color=#FFFFFF>",
        _ => "",
    };

    /// <summary>Writes the text of <paramref name="entry"/> to <paramref name="writer"/>. Thread: the writer's.</summary>
    public static void Write<TWriter>(TranscriptEntry entry, TWriter writer)
        where TWriter : IMarkupWriter, allows ref struct
    {
        ArgumentNullException.ThrowIfNull(entry);
        switch (entry.Kind)
        {
            case EntryKind.Welcome:
                writer.Write(Open(EntryTone.Welcome));
                writer.Write(entry.Text);
                writer.Write(Close + "\n\n");
                break;
            case EntryKind.Message or EntryKind.Action or EntryKind.Notice:
                WriteSaid(writer, entry.Kind, entry.IsOwn, entry.Sender, entry.MarkupText ?? entry.Text);
                break;
            case var presence when EntryWords.IsPresence(presence):
                WritePresence(writer, entry);
                break;
            case EntryKind.Status:
                writer.Write(Open(EntryTone.Status));
                TranscriptMarkup.WriteOutside(entry.Text, writer);
                writer.Write(Close + "\n");
                break;
            default:
                TranscriptMarkup.WriteOutside(entry.Text, writer, endsLine: true);
                writer.Write("\n");
                break;
        }
    }

    // A line about what someone did, all in the presence grey; the nicknames and texts in it from outside.
    private static void WritePresence<TWriter>(TWriter writer, TranscriptEntry entry)
        where TWriter : IMarkupWriter, allows ref struct
    {
        writer.Write(Open(EntryTone.Presence));
        foreach (var piece in EntryWords.Of(entry))
        {
            if (piece.Kind == EntryPieceKind.Words)
            {
                writer.Write(piece.Text);
            }
            else
            {
                TranscriptMarkup.WriteOutside(piece.Text, writer, piece.EndsLine);
            }
        }

        writer.Write(Close + "\n");
    }

    /// <summary>
    /// Writes what someone said (a message, an action or a notice, <paramref name="own"/> for the
    /// user's): the speaker's part in its colour, then <paramref name="text"/> as the room's text keeps
    /// it, which ends the line. Thread: the writer's.
    /// </summary>
    internal static void WriteSaid<TWriter>(TWriter writer, EntryKind kind, bool own, string sender, ReadOnlySpan<char> text)
        where TWriter : IMarkupWriter, allows ref struct
    {
        var (before, after) = SpeakerWords(kind, own);
        writer.Write(Open(EntryTones.Speaker(own)));
        writer.Write(before);
        TranscriptMarkup.WriteOutside(sender, writer);
        writer.Write(after);
        TranscriptMarkup.WriteOutside(text, writer, endsLine: true);
        writer.Write("\n");
    }

    /// <summary>The length of what <see cref="WriteSaid"/> writes, counted without building it.</summary>
    internal static int SaidLength(EntryKind kind, bool own, string sender, ReadOnlySpan<char> text) =>
        SaidLength(kind, own, sender, plainTextLength: 0) + TranscriptMarkup.OutsideLength(text, endsLine: true);

    /// <summary>
    /// The length of what <see cref="WriteSaid"/> writes for a text that goes in unchanged
    /// (<see cref="TranscriptMarkup.Unchanged"/>) of <paramref name="plainTextLength"/> characters:
    /// the speaker's part is counted from its words' lengths, the busiest count of a flood.
    /// </summary>
    internal static int SaidLength(EntryKind kind, bool own, string sender, int plainTextLength)
    {
        var (before, after) = SpeakerWords(kind, own);
        return Open(EntryTones.Speaker(own)).Length + before.Length + TranscriptMarkup.OutsideLength(sender) + after.Length + plainTextLength + 1;
    }

    // The session's words around the speaker's nickname.
    private static (string Before, string After) SpeakerWords(EntryKind kind, bool own) => kind switch
    {
        EntryKind.Action => ("* ", Close + " "),
        EntryKind.Notice => (own ? "→ -" : "-", "-" + Close + " "),
        _ => ("", Close + ": "),
    };

    /// <summary>The text of <paramref name="entry"/> as one string.</summary>
    public static string Of(TranscriptEntry entry)
    {
        var writer = new StringWriter(new StringBuilder(64));
        Write(entry, writer);
        return writer.Text.ToString();
    }

    /// <summary>The length of the text of <paramref name="entry"/>, counted without building it.</summary>
    public static int Length(TranscriptEntry entry)
    {
        int count = 0;
        Write(entry, new MarkupCounter(ref count));
        return count;
    }

    /// <summary>The line breaks the text of an entry of <paramref name="kind"/> holds: two for the welcome line, else one.</summary>
    public static int LineBreaks(EntryKind kind) => kind == EntryKind.Welcome ? 2 : 1;

    private readonly record struct StringWriter(StringBuilder Text) : IMarkupWriter
    {
        public void Write(ReadOnlySpan<char> text) => Text.Append(text);
    }
}
