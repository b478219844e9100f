namespace Vimbrel.Platform;

/// <summary>The keys of the preferences store that the screens write and the screens and the session read. Constants; any thread.</summary>
internal static class PreferenceKeys
{
    /// <summary>String: the nickname; the session reads it when it connects.</summary>
    public const string MyName = "myName";

    /// <summary>Integer: the index of the last room logged in to.</summary>
    public const string LastRoomVisited = "LastRoomVisited";

    /// <summary>String: the name of the last room logged in to, for the chat header.</summary>
    public const string LastRoomVisitedName = "LastRoomVisitedName";

    /// <summary>Integer: 1 once the user opted out of the rating prompt.</summary>
    public const string DontAskRate = "DontAskRate";

    /// <summary>Integer: 1 once the user hid the time column of the transcript; absent (0), it shows.</summary>
    public const string HideTranscriptTimes = "HideTranscriptTimes";

    /// <summary>Integer: 1 once the user turned off "Show formatting" in the transcript; absent (0), formatting is drawn.</summary>
    public const string HideTranscriptFormatting = "HideTranscriptFormatting";

    /// <summary>Integer: the text size in percent (75 to 200) the user chose with Ctrl+plus and Ctrl+minus; absent (0), 100.</summary>
    public const string TextScalePercent = "TextScalePercent";

    /// <summary>Integer: what is read aloud of new lines (1 nothing, 2 mentions and notices, 3 everything); absent (0), mentions and notices while a screen reader runs.</summary>
    public const string ReadAloud = "ReadAloud";
}
