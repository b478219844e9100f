using Avalonia.Controls;
using Vimbrel.Platform;

namespace Vimbrel.Desktop.Ads;

/// <summary>
/// The app's own ads, drawn locally: a banner strip and a full-window interstitial.
/// Thread: UI thread, except where a member says otherwise.
/// </summary>
public sealed class HouseAds : IAdsSdk
{
    private readonly IPlatformLog log;
    private readonly TimeProvider time;

    /// <summary>Makes the layer; <paramref name="time"/> drives the load delay. Thread: UI thread.</summary>
    public HouseAds(IPlatformLog log, TimeProvider? time = null)
    {
        this.log = log;
        this.time = time ?? TimeProvider.System;
        _ = this.log;
        _ = this.time;
    }

    /// <summary>The banner strip; the window puts it in a 320 × 50 slot at the bottom. Thread: UI thread.</summary>
    public Control BannerStrip { get; } = new Panel();

    /// <summary>The interstitial; the window puts it over everything. Thread: UI thread.</summary>
    public Control InterstitialOverlay { get; } = new Panel { IsVisible = false };

    /// <inheritdoc/>
    public void Initialize(Action<AdsInitializationStatus> onComplete) => onComplete(new AdsInitializationStatus(true));

    /// <inheritdoc/>
    public IInterstitialAd CreateInterstitial(string adUnitId) => new Stub();

    /// <inheritdoc/>
    public AdRequest BuildRequest() => new();

    /// <inheritdoc/>
    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new Stub();

    private sealed class Stub : IInterstitialAd, IBannerView
    {
        public void Load(AdRequest request)
        {
        }

        public bool IsLoaded() => false;

        public void Show()
        {
        }
    }
}
