using Vimbrel.Engagement;

namespace Vimbrel.Screens;

// The interstitial check: an offer 10 s after start, then 600 s after each offer. A full-screen ad
// that comes up under the user's fingers takes the letters typed next and the Return meant for the
// message, so a due offer waits while the user is typing.
public sealed partial class ChatManager
{
    private const float InterstitialPeriod = 600f;

    // How long after the last key-down the user counts as typing: longer than the pause between two
    // words, short enough that a user who stopped typing sees the ad soon.
    private const float TypingPause = 2f;

    private float nextAdTime = 10f;

    private float lastKeyDownTime = float.NegativeInfinity;

    // Second step of every frame, connected or not. A due offer waits while the input holds text or a
    // key went down in the last 2 s; the next is due 600 s after the offer, whether or not an ad was
    // loaded and shown.
    private void CheckInterstitial()
    {
        float now = Platform.Clock.Time;
        if (Platform.Keys.AnyWentDown())
        {
            lastKeyDownTime = now;
        }

        if (!(now > nextAdTime) || IsTyping(now))
        {
            return;
        }

        Platform.Screen.Optional<IntAds>(ScreenLookup.ManagerName)?.ShowAd();
        nextAdTime = now + InterstitialPeriod;
    }

    // The input counts only while the chat panel shows it; text left in it from an earlier room waits unseen.
    private bool IsTyping(float now) =>
        now - lastKeyDownTime < TypingPause || (connected && ChatBox is not null && ChatBox.Text.Length != 0);
}
