namespace Vimbrel.Session;

/// <summary>
/// The transcript entries that the session writes. The tags and colours are the session's own;
/// every nickname and text from outside goes in through <see cref="TranscriptMarkup.Escape"/>,
/// so it shows literally and cannot open, close or restyle a span. Pure. Thread: any.
/// </summary>
internal static class Entries
{
    /// <summary>The welcome line of each connection; it ends with an empty line.</summary>
    public const string Welcome = "<color=#FFFFFF>Welcome to the room, please be respectful.</color>\n\n";

    /// <summary>Another user's line in the room, its formatting codes already removed.</summary>
    public static string ChannelMessage(string nickname, string cleanedText) =>
        "<color=#858585>" + TranscriptMarkup.Escape(nickname) + "</color>: " + TranscriptMarkup.Escape(cleanedText) + "\n";

    /// <summary>The user's own line, the text as the user typed it.</summary>
    public static string OwnLine(string nickname, string text) =>
        "<color=#636363>" + TranscriptMarkup.Escape(nickname) + "</color>: " + TranscriptMarkup.Escape(text) + "\n";

    /// <summary>A user joined the room (the own echo included).</summary>
    public static string Joined(string nickname) =>
        "<color=#8A8A8A>" + TranscriptMarkup.Escape(nickname) + " joined.</color>\n";

    /// <summary>The session's own word to the user (a lost connection, a replaced nickname, a line not
    /// delivered), in a colour that no other entry uses so it never reads as someone's line.</summary>
    public static string Notice(string text) =>
        "<color=#E8A33D>" + TranscriptMarkup.Escape(text) + "</color>\n";

    /// <summary>A user quit the network.</summary>
    public static string Left(string nickname) =>
        "<color=#8A8A8A>" + TranscriptMarkup.Escape(nickname) + " left.</color>\n";
}
