using Vimbrel.Session;

namespace Vimbrel.Desktop.Transcript;

/// <summary>
/// A transcript line as a person hears it: "05:12, bob: hello there". The session's own notices and
/// a notice from someone say so first ("notice: connection lost: …", "notice from NickServ: …"),
/// since their colour or dashes are how a sighted user tells them apart. Pure; any thread.
/// </summary>
internal static class SpokenLine
{
    /// <summary>What is said for <paramref name="line"/>, after <paramref name="time"/> when given.</summary>
    public static string Of(TranscriptLine line, string? time)
    {
        string words = Words(line);
        return time is null ? words : time + ", " + words;
    }

    /// <summary>The words of <paramref name="line"/> without its time.</summary>
    public static string Words(TranscriptLine line) => line.Entry switch
    {
        { Kind: EntryKind.Status } => "notice: " + line.Text,
        { Kind: EntryKind.Notice } entry => "notice from " + TranscriptMarkup.Shown(entry.Sender) + ": " + TranscriptMarkup.Shown(entry.Text, endsLine: true),
        _ => line.Text,
    };
}
