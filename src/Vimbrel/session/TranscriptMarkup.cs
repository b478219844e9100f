namespace Vimbrel.Session;

/// <summary>One run of transcript text in one colour (null: the view's default colour).</summary>
public readonly record struct TranscriptRun(string Text, uint? Rgb);

/// <summary>
/// The transcript's markup. The session writes colour spans as "&lt;color=#RRGGBB&gt;" ... "&lt;/color&gt;".
/// Text from outside (nicknames, message texts, the user's own line) goes in escaped: every "&amp;" as
/// "&amp;amp;" and every "&lt;" as "&amp;lt;", so it can never open, close or restyle a span. The reader
/// undoes exactly these two.
/// </summary>
public static class TranscriptMarkup
{
    /// <summary>Escapes outside text for the transcript.</summary>
    public static string Escape(string text) => throw new NotImplementedException();

    /// <summary>Splits rich text into coloured runs with the escaping undone.</summary>
    public static IReadOnlyList<TranscriptRun> Parse(string richText) => throw new NotImplementedException();
}
