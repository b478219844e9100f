namespace Vimbrel.Desktop.Transcript;

/// <summary>
/// A transcript line as a person hears it: "05:12, bob: hello there"; the session's own notices say
/// so first ("notice: …"), since their colour is how a sighted user tells them apart. Pure; any thread.
/// </summary>
internal static class SpokenLine
{
    /// <summary>The colour of the session's notices, the one colour no other line uses.</summary>
    public const uint NoticeRgb = 0xE8A33D;

    /// <summary>Whether <paramref name="line"/> is one of the session's notices. Any thread.</summary>
    public static bool IsNotice(TranscriptLine line) =>
        line.Runs.Count > 0 && line.Runs.All(run => run.Rgb == NoticeRgb || run.Text.Length == 0);

    /// <summary>What is said for <paramref name="line"/>, after <paramref name="time"/> when given. Any thread.</summary>
    public static string Of(TranscriptLine line, string? time)
    {
        string words = IsNotice(line) ? "notice: " + line.Text : line.Text;
        return time is null ? words : time + ", " + words;
    }
}
