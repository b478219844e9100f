using Vimbrel.Desktop.Transcript;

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
    /// Looks at lines just appended to the transcript view; returns the notification's task, or null
    /// when nothing was raised. UI thread.
    /// </summary>
    public Task? OnAppended(IReadOnlyList<TranscriptLine> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        if (!lines.Any(line => line.Entry is { MentionsMe: true }) || windowFocused())
        {
            return null;
        }

        var mentions = lines.Where(line => line.Entry is { MentionsMe: true }).Select(line => line.Text);
        return notifications.ShowAsync(Summary, string.Join('\n', mentions));
    }
}
