namespace Vimbrel.Platform;

/// <summary>
/// The advertising layer: a banner for the whole run and full-screen interstitials.
/// Calls come on the UI thread; loading happens in the background.
/// </summary>
public interface IAdsSdk
{
    /// <summary>Starts the layer; <paramref name="onComplete"/> gets the status later, on any thread.</summary>
    void Initialize(Action<AdsInitializationStatus> onComplete);

    /// <summary>Makes an interstitial for an ad unit id; it loads on <see cref="IInterstitialAd.Load"/>.</summary>
    IInterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>Builds a request with no options.</summary>
    AdRequest BuildRequest();

    /// <summary>Makes a banner for an ad unit id, size and place; it loads on <see cref="IBannerView.Load"/>.</summary>
    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);
}

/// <summary>One full-screen ad. UI thread; it loads in the background.</summary>
public interface IInterstitialAd
{
    /// <summary>Starts loading in the background.</summary>
    void Load(AdRequest request);

    /// <summary>True once loaded and not yet shown.</summary>
    bool IsLoaded();

    /// <summary>Shows the loaded ad over the app.</summary>
    void Show();

    /// <summary>True from <see cref="Show"/> until the user closes the ad: it covers the app.</summary>
    bool IsShowing();
}

/// <summary>A banner placed on the screen. UI thread; it loads in the background.</summary>
public interface IBannerView
{
    /// <summary>Starts loading; once loaded the banner shows in its place for the run.</summary>
    void Load(AdRequest request);
}

/// <summary>An ad request; carries no options. Immutable; any thread.</summary>
public sealed class AdRequest
{
}

/// <summary>The layer's initialisation outcome; the app does not look at it. Immutable; any thread.</summary>
public sealed record AdsInitializationStatus(bool Ready);

/// <summary>A banner size in device-independent pixels. Immutable; any thread.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 × 50.</summary>
    public static AdSize Banner { get; } = new(320, 50);
}

/// <summary>Where a banner goes.</summary>
public enum AdPosition
{
    /// <summary>The bottom edge of the screen, centred.</summary>
    Bottom,
}
