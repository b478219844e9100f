using Vimbrel.Engagement;

namespace Vimbrel.Screens;

// The interstitial check: an offer 10 s after start, then every 600 s.
public sealed partial class ChatManager
{
    private const float InterstitialPeriod = 600f;

    private float nextAdTime = 10f;

    // Second step of every frame, connected or not. The next offer is due 600 s on whether or not
    // an ad was loaded and shown.
    private void CheckInterstitial()
    {
        float now = Platform.Clock.Time;
        if (!(now > nextAdTime))
        {
            return;
        }

        Platform.Screen.Optional<IntAds>(ScreenLookup.ManagerName)?.ShowAd();
        nextAdTime = now + InterstitialPeriod;
    }
}
