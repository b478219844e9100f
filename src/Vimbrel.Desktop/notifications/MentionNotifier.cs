using Vimbrel.Session;

namespace Vimbrel.Desktop.Notifications;

/// <summary>
/// Raises a desktop notification for the lines of other users that name the own nickname, while the
/// window is not focused: a user who is looking at the room sees the line already. The lines of one
/// append go into one notification. UI thread.
/// </summary>
internal sealed class MentionNotifier(DesktopNotifications notifications, Func<bool> windowFocused)
{
    /// <summary>The summary of a mention notification.</summary>
    public const string Summary = "You were mentioned";

    /// <summary>
    /// Looks at text just appended to the transcript view, with the info of each of its line breaks;
    /// returns the notification's task, or null when nothing was raised. UI thread.
    /// </summary>
    public Task? OnAppended(string richText, IReadOnlyList<TranscriptLineInfo> lines)
    {
        ArgumentNullException.ThrowIfNull(richText);
        ArgumentNullException.ThrowIfNull(lines);
        if (!lines.Any(line => line.MentionsMe) || windowFocused())
        {
            return null;
        }

        var mentions = MentionLines.Of(richText, lines);
        return mentions.Count == 0 ? null : notifications.ShowAsync(Summary, string.Join('\n', mentions));
    }
}
