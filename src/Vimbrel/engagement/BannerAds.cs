using Vimbrel.Platform;

namespace Vimbrel.Engagement;

/// <summary>
/// The ads start-up: starts the advertising layer, requests the first interstitial and the banner,
/// without waiting for the layer to finish starting. Every member is called on the UI thread.
/// </summary>
public sealed class BannerAds : Behaviour
{
    // The outcome of starting the layer is not looked at; one handler serves every start.
    private static readonly Action<AdsInitializationStatus> IgnoreInitializationStatus = static _ => { };

    // Kept for the run: the banner is never hidden, shown again or destroyed.
    private IBannerView? bannerView;

    /// <summary>The component on "Manager"; nothing is asked of the advertising layer before <see cref="Start"/>.</summary>
    public BannerAds(IPlatform platform)
        : base(platform)
    {
    }

    /// <summary>Starts the advertising layer, then requests the first interstitial of "Manager" and the banner. Runs once, before the first frame.</summary>
    public override void Start()
    {
        Platform.Ads.Initialize(IgnoreInitializationStatus);
        Platform.Screen.Optional<IntAds>(ScreenLookup.ManagerName)?.RequestInterstitial();
        RequestBanner();
    }

    private void RequestBanner()
    {
        bannerView = Platform.Ads.CreateBanner(Platform.Settings.BannerAdUnit, AdSize.Banner, AdPosition.Bottom);
        bannerView.Load(Platform.Ads.BuildRequest());
    }
}
