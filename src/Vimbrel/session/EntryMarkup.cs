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
        where TWriter : IMarkupWriter
    {
        ArgumentNullException.ThrowIfNull(entry);
        string speaker = Open(EntryTones.Speaker(entry));
        switch (entry.Kind)
        {
            case EntryKind.Welcome:
                writer.Write(Open(EntryTone.Welcome));
                writer.Write(entry.Text);
                writer.Write(Close + "\n\n");
                break;
            case EntryKind.Message:
                WriteSaid(writer, speaker, "", entry, Close + ": ");
                break;
            case EntryKind.Action:
                WriteSaid(writer, speaker, "* ", entry, Close + " ");
                break;
            case EntryKind.Notice:
                WriteSaid(writer, speaker, entry.IsOwn ? "→ -" : "-", entry, "-" + Close + " ");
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
        where TWriter : IMarkupWriter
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

    // What someone said: the speaker's part in its colour, then the text, which ends the line.
    private static void WriteSaid<TWriter>(TWriter writer, string colour, string before, TranscriptEntry entry, string after)
        where TWriter : IMarkupWriter
    {
        writer.Write(colour);
        writer.Write(before);
        TranscriptMarkup.WriteOutside(entry.Sender, writer);
        writer.Write(after);
        TranscriptMarkup.WriteOutside(entry.MarkupText ?? entry.Text, writer, endsLine: true);
        writer.Write("\n");
    }

    /// <summary>The text of <paramref name="entry"/> as one string. Thread: any.</summary>
    public static string Of(TranscriptEntry entry)
    {
        var writer = new StringWriter(new StringBuilder(64));
        Write(entry, writer);
        return writer.Text.ToString();
    }

    /// <summary>The length of the text of <paramref name="entry"/>, counted without building it. Thread: any.</summary>
    public static int Length(TranscriptEntry entry)
    {
        var counter = new Counter();
        Write(entry, counter);
        return counter.Count;
    }

    /// <summary>The line breaks the text of an entry of <paramref name="kind"/> holds: two for the welcome line, else one.</summary>
    public static int LineBreaks(EntryKind kind) => kind == EntryKind.Welcome ? 2 : 1;

    private readonly record struct StringWriter(StringBuilder Text) : IMarkupWriter
    {
        public void Write(ReadOnlySpan<char> text) => Text.Append(text);
    }

    private sealed class Counter : IMarkupWriter
    {
        public int Count { get; private set; }

        public void Write(ReadOnlySpan<char> text) => Count += text.Length;
    }
}
