namespace Vimbrel.Session;

/// <summary>
/// What the transcript keeps beside each of its lines, outside the text: when the line was said (the
/// server-time tag of its message, else the moment it arrived, in UTC) and whether it is another user's
/// line that names the own nickname as a word. Immutable; any thread.
/// </summary>
public readonly record struct TranscriptLineInfo(DateTimeOffset Time, bool MentionsMe);

/// <summary>
/// A tail of the transcript: its text, whole entries, and one <see cref="TranscriptLineInfo"/> for each
/// line break in it, in order. Immutable once made; any thread.
/// </summary>
public sealed record TranscriptTail(string Text, IReadOnlyList<TranscriptLineInfo> Lines)
{
    /// <summary>The transcript position where <see cref="Text"/> begins: later than asked for when the
    /// transcript's window had already moved past that position, so a reader can tell it missed text.</summary>
    public long Start { get; init; }
}
