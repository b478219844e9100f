namespace Vimbrel.Session;

/// <summary>
/// The session's transcript: rich text that only grows, stored so that an append costs time in
/// proportion to the entry and a reader can take just what was appended since its last look.
/// Not synchronised: the session lock guards it.
/// </summary>
public sealed class Transcript
{
    /// <summary>Characters held. It only grows, so it doubles as the change count.</summary>
    public long Length => throw new NotImplementedException();

    /// <summary>Appends one whole entry.</summary>
    public void Append(string entry) => throw new NotImplementedException();

    /// <summary>The text from character <paramref name="start"/> to the end ("" when nothing is newer).</summary>
    public string ReadFrom(long start) => throw new NotImplementedException();

    /// <summary>The whole text.</summary>
    public override string ToString() => ReadFrom(0);
}
