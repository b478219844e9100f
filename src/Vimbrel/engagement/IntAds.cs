using Vimbrel.Platform;

namespace Vimbrel.Engagement;

/// <summary>
/// Holds the current interstitial: requests one and shows it. Load results are not listened for:
/// one that fails never reports itself loaded, and since a new one is requested only after a
/// showing, a failure ends interstitials for the run. Every member is called on the UI thread.
/// </summary>
public sealed class IntAds : Behaviour
{
    private IInterstitialAd? interstitial;

    // The ad shown last: the one that may still cover the app.
    private IInterstitialAd? shown;

    /// <summary>The component on "Manager"; it holds no interstitial until the ads start-up asks for the first.</summary>
    public IntAds(IPlatform platform)
        : base(platform)
    {
    }

    /// <summary>Creates a new interstitial in place of the current one and starts loading it.</summary>
    public void RequestInterstitial()
    {
        interstitial = Platform.Ads.CreateInterstitial(Platform.Settings.InterstitialAdUnit);
        interstitial.Load(Platform.Ads.BuildRequest());
    }

    /// <summary>Shows the current interstitial if it has loaded, then requests the next; otherwise nothing.</summary>
    public void ShowAd()
    {
        if (interstitial is null || !interstitial.IsLoaded())
        {
            return;
        }

        interstitial.Show();
        shown = interstitial;
        RequestInterstitial();
    }

    /// <summary>Whether a shown interstitial still covers the app (the user has not closed it).</summary>
    public bool IsShowingAd => shown?.IsShowing() == true;
}
