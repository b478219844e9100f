using Vimbrel.Platform;

namespace Vimbrel.Engagement;

/// <summary>
/// The interstitial check: an offer 10 s after start, then 600 s after each offer, whether or not an
/// ad was loaded and shown. A due offer waits while the user is typing and while the rating prompt
/// shows. UI thread.
/// </summary>
internal sealed class InterstitialOffers(IPlatform platform, TypingWatch typing)
{
    private const float InterstitialPeriod = 600f;

    private float nextAdTime = 10f;

    /// <summary>The second step of every frame, connected or not; <paramref name="ratePanel"/> is the rating prompt's panel.</summary>
    public void Check(IScreenObject ratePanel)
    {
        float now = platform.Clock.Time;

        // An ad over the rating prompt would hide the question the user is answering: a due ad
        // waits until the prompt is closed, then follows at once.
        if (!(now > nextAdTime) || typing.IsTyping(now) || ratePanel.IsActive)
        {
            return;
        }

        platform.Screen.Optional<IntAds>(ScreenLookup.ManagerName)?.ShowAd();
        nextAdTime = now + InterstitialPeriod;
    }
}
