using Vimbrel.Platform;

namespace Vimbrel.Desktop.Ads;

/// <summary>
/// The house ads layer without its drawing: it makes the ads and times their loading, and hands
/// what loaded to the banner slot and the interstitial cover. Thread: UI thread.
/// </summary>
internal sealed class HouseAdsService : IAdsSdk
{
    private readonly HouseAdLoading loading;
    private readonly IBannerSlot bannerSlot;
    private readonly IInterstitialCover cover;

    public HouseAdsService(HouseAdLoading loading, IBannerSlot bannerSlot, IInterstitialCover cover)
    {
        this.loading = loading;
        this.bannerSlot = bannerSlot;
        this.cover = cover;
    }

    /// <summary>The house ads need no setting up; the handler still hears of it later, on a pool thread.</summary>
    public void Initialize(Action<AdsInitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        loading.InBackground(() => onComplete(new AdsInitializationStatus(Ready: true)));
    }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitial(adUnitId, loading, cover);

    public AdRequest BuildRequest() => new();

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        if (size != AdSize.Banner || position != AdPosition.Bottom)
        {
            // The window has one slot, the standard strip at the bottom; the banner is drawn there.
            loading.Log.Write("Ads: banner " + size.Width + "x" + size.Height + " at " + position + " is drawn in the standard bottom strip.");
        }

        return new HouseBanner(adUnitId, loading, bannerSlot);
    }
}
