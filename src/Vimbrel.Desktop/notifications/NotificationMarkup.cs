namespace Vimbrel.Desktop.Notifications;

/// <summary>
/// The body of a notification as text for a server that reads the notification body markup: the
/// three characters that markup gives a meaning are written as entities, so a message shows as
/// typed and cannot make a link or a tag. Pure; any thread.
/// </summary>
internal static class NotificationMarkup
{
    /// <summary><paramref name="text"/> with "&amp;", "&lt;" and "&gt;" written as entities.</summary>
    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Replace("&", "&amp;", StringComparison.Ordinal)
            .Replace("<", "&lt;", StringComparison.Ordinal)
            .Replace(">", "&gt;", StringComparison.Ordinal);
    }
}
