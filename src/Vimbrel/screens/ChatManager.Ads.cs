using Vimbrel.Engagement;

namespace Vimbrel.Screens;

// The interstitial check: an offer 10 s after start, then 600 s after each offer. A due offer waits
// while the user is typing (ChatManager.Typing.cs) and while the rating prompt shows.
public sealed partial class ChatManager
{
    private const float InterstitialPeriod = 600f;

    private float nextAdTime = 10f;

    // Second step of every frame, connected or not. A due offer waits while the input holds text or a
    // key went down in the last 2 s; the next is due 600 s after the offer, whether or not an ad was
    // loaded and shown.
    private void CheckInterstitial()
    {
        float now = Platform.Clock.Time;
        // An ad over the rating prompt would hide the question the user is answering: a due ad
        // waits until the prompt is closed, then follows at once.
        if (!(now > nextAdTime) || IsTyping(now) || RatePanelObj.IsActive)
        {
            return;
        }

        Platform.Screen.Optional<IntAds>(ScreenLookup.ManagerName)?.ShowAd();
        nextAdTime = now + InterstitialPeriod;
    }
}
