using Vimbrel.Desktop.Transcript;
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

    /// <summary>The summary of a private message's notification, before the sender's nickname.</summary>
    public const string PrivateSummary = "Private message from ";

    /// <summary>
    /// Looks at lines just appended to the transcript view; returns the notification's task, or null
    /// when nothing was raised.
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

    /// <summary>
    /// Looks at private lines that just arrived from <paramref name="person"/>; returns the
    /// notification's task, or null when the window is focused.
    /// </summary>
    public Task? OnPrivateLines(PrivateConversation person, IReadOnlyList<TranscriptEntry> lines)
    {
        ArgumentNullException.ThrowIfNull(person);
        ArgumentNullException.ThrowIfNull(lines);
        if (lines.Count == 0 || windowFocused())
        {
            return null;
        }

        return notifications.ShowAsync(PrivateSummary + TranscriptMarkup.Shown(person.Peer), string.Join('\n', lines.Select(EntryLook.PlainText)));
    }
}
