using System.Globalization;

namespace Vimbrel.Desktop.Transcript;

/// <summary>
/// How the times beside the lines read: "HH:mm" in the column, the full date and time on hover, both
/// in the user's time zone (the session keeps them in UTC). UI thread.
/// </summary>
internal sealed class TranscriptTimes
{
    /// <summary>The zone the times are shown in; the machine's own unless a test sets another.</summary>
    public TimeZoneInfo Zone { get; set; } = TimeZoneInfo.Local;

    /// <summary>Whether the column is shown.</summary>
    public bool Shown { get; set; } = true;

    /// <summary>
    /// The column's text for <paramref name="line"/>, or null for a line without a time. An empty
    /// line (the gap after the welcome) shows none either: a time beside nothing says nothing.
    /// </summary>
    public string? Short(TranscriptLine line) =>
        line.Info is { } info && line.Text.Length > 0 ? Local(info.Time).ToString("HH:mm", CultureInfo.InvariantCulture) : null;

    /// <summary>The full date and time of <paramref name="line"/> in the user's own format, or null where <see cref="Short"/> is.</summary>
    public string? Full(TranscriptLine line) =>
        line.Info is { } info && line.Text.Length > 0 ? Local(info.Time).ToString("F", CultureInfo.CurrentCulture) : null;

    /// <summary>The time a copy puts in front of <paramref name="line"/>: its column text while the column is shown.</summary>
    public string? ForCopy(TranscriptLine line) => Shown ? Short(line) : null;

    private DateTime Local(DateTimeOffset time) => TimeZoneInfo.ConvertTime(time, Zone).DateTime;
}
