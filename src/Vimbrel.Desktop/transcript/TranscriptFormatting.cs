namespace Vimbrel.Desktop.Transcript;

/// <summary>
/// Whether the view draws the formatting people gave their text (bold, colours, ...). Off, the text
/// is the same with every formatting code consumed, drawn plain; the context menu's "Show formatting"
/// turns it back on, and the preferences keep the choice. UI thread.
/// </summary>
internal sealed class TranscriptFormatting
{
    /// <summary>Whether formatting is drawn.</summary>
    public bool Shown { get; set; } = true;
}
