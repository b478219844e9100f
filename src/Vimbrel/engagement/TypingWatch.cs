using Vimbrel.Platform;

namespace Vimbrel.Engagement;

/// <summary>
/// The typing rule that panels popping up on their own wait for: a panel that comes up under the
/// user's fingers takes the letters typed next and the Return meant for the message, so the
/// interstitial and the rating prompt both hold back while the user is typing. UI thread.
/// </summary>
internal sealed class TypingWatch(IPlatform platform, Func<bool> inputHoldsText)
{
    // How long after the last key-down the user counts as typing: longer than the pause between two
    // words, short enough that a user who stopped typing sees the waiting panel soon.
    private const float TypingPause = 2f;

    private float lastKeyDownTime = float.NegativeInfinity;

    /// <summary>
    /// Notes a key that went down in this frame. Runs at the start of every frame, before the checks
    /// that ask <see cref="IsTyping"/>, so a key that went down in this frame already holds them back.
    /// </summary>
    public void NoteKeyDown()
    {
        if (platform.Keys.AnyWentDown())
        {
            lastKeyDownTime = platform.Clock.Time;
        }
    }

    /// <summary>
    /// Whether a key went down in the last 2 s of <paramref name="now"/>, or else whether the input the
    /// user sees holds text (asked only then).
    /// </summary>
    public bool IsTyping(float now) => now - lastKeyDownTime < TypingPause || inputHoldsText();
}
