namespace Vimbrel.Session;

/// <summary>
/// The transcript entries that the session writes. The tags and colours are the session's own;
/// every nickname and text from outside goes in through the rule of <see cref="TranscriptMarkup"/>,
/// so it shows literally, on its own line, and cannot open, close or restyle a span or reorder the
/// session's words. Pure. Thread: any.
/// </summary>
internal static class Entries
{
    /// <summary>The welcome line of each connection; it ends with an empty line.</summary>
    public const string Welcome = "<color=#FFFFFF>Welcome to the room, please be respectful.</color>\n\n";

    /// <summary>Another user's line in the room, its formatting codes already removed.</summary>
    public static Entry ChannelMessage(string nickname, string cleanedText) => new("<color=#858585>", nickname, "</color>: ", cleanedText, "\n");

    /// <summary>The user's own line, the text as the user typed it.</summary>
    public static Entry OwnLine(string nickname, string text) => new("<color=#636363>", nickname, "</color>: ", text, "\n");

    /// <summary>A user joined the room (the own echo included).</summary>
    public static Entry Joined(string nickname) => new("<color=#8A8A8A>", nickname, " joined.</color>\n");

    /// <summary>The session's own word to the user (a lost connection, a replaced nickname, a line not
    /// delivered), in a colour that no other entry uses so it never reads as someone's line.</summary>
    public static string Notice(string text) =>
        "<color=#E8A33D>" + TranscriptMarkup.Escape(text) + "</color>\n";

    /// <summary>A user quit the network.</summary>
    public static Entry Left(string nickname) => new("<color=#8A8A8A>", nickname, " left.</color>\n");

    /// <summary>Another user's action ("/me waves"), shown as "* bob waves" in the colours of a message.</summary>
    public static Entry ChannelAction(string nickname, string cleanedText) => new("<color=#858585>* ", nickname, "</color> ", cleanedText, "\n");

    /// <summary>The user's own action, in the colours of an own line.</summary>
    public static Entry OwnAction(string nickname, string text) => new("<color=#636363>* ", nickname, "</color> ", text, "\n");
}

/// <summary>
/// One entry as the session's own pieces around at most two outside texts: <see cref="Head"/>, the
/// nickname, <see cref="Middle"/>, the text, <see cref="Tail"/>. The text, when there is one, ends its
/// line (the tail is the line break alone). Written straight into the transcript's chunks, so no
/// string of the whole entry is built. Immutable; any thread.
/// </summary>
internal readonly record struct Entry(string Head, string Nickname, string Middle, string? Text = null, string Tail = "")
{
    /// <summary>Writes the entry into <paramref name="transcript"/>, its lines getting <paramref name="info"/>. Thread: the transcript's.</summary>
    public void WriteTo(Transcript transcript, TranscriptLineInfo info)
    {
        transcript.BeginEntry(info);
        transcript.Write(Head);
        transcript.WriteOutside(Nickname);
        transcript.Write(Middle);
        if (Text is not null)
        {
            transcript.WriteOutside(Text, endsLine: true);
        }

        transcript.Write(Tail);
        transcript.EndEntry();
    }

    /// <summary>The entry's text, as it goes into the transcript.</summary>
    public override string ToString() =>
        Head + TranscriptMarkup.Escape(Nickname) + Middle + (Text is null ? "" : TranscriptMarkup.Escape(Text, endsLine: true)) + Tail;
}
