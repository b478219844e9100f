using Avalonia.Controls;
using Avalonia.Threading;
using Vimbrel.Platform;

namespace Vimbrel.Desktop.Ads;

/// <summary>
/// The app's own ads layer, in place of a network ads SDK: house ads drawn with shapes and text,
/// nothing fetched. Ad unit ids take the form "house/" and a name of letters, digits and dashes
/// (at most 64); an ad made for any other id, the empty one included, never loads. An ad loads
/// after a short delay on the given clock and reports itself loaded on the UI
/// thread. A loaded banner is drawn in <see cref="BannerStrip"/> for the rest of the run; a shown
/// interstitial covers the window in <see cref="InterstitialOverlay"/> until the user closes it.
/// Thread: UI thread (construct it there too); the initialisation handler runs on a pool thread.
/// </summary>
public sealed class HouseAds : IAdsSdk
{
    private readonly BannerStrip strip = new();
    private readonly InterstitialCover cover = new();
    private readonly HouseAdsService service;

    /// <summary>Makes the layer; <paramref name="time"/> drives the load delay.</summary>
    public HouseAds(IPlatformLog log, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        var loading = new HouseAdLoading(log, time ?? TimeProvider.System, work => Dispatcher.UIThread.Post(work), HouseAdCards.All.Count);
        service = new HouseAdsService(loading, strip, cover);
    }

    /// <summary>The banner strip, 320 × 50; the window puts it in a slot at the bottom.</summary>
    public Control BannerStrip => strip;

    /// <summary>
    /// The interstitial cover; the window puts it over everything. It shows itself on an
    /// interstitial's Show and hides on its close button or Escape.
    /// </summary>
    public Control InterstitialOverlay => cover;

    /// <inheritdoc/>
    public void Initialize(Action<AdsInitializationStatus> onComplete) => service.Initialize(onComplete);

    /// <inheritdoc/>
    public IInterstitialAd CreateInterstitial(string adUnitId) => service.CreateInterstitial(adUnitId);

    /// <inheritdoc/>
    public AdRequest BuildRequest() => service.BuildRequest();

    /// <inheritdoc/>
    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) =>
        service.CreateBanner(adUnitId, size, position);
}
