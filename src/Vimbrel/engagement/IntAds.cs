using Vimbrel.Platform;

namespace Vimbrel.Engagement;

/// <summary>Holds the current interstitial: requests one and shows it.</summary>
public sealed class IntAds : Behaviour
{
    /// <summary>Makes the component.</summary>
    public IntAds(IPlatform platform)
        : base(platform)
    {
    }

    /// <summary>Creates a new interstitial and starts loading it.</summary>
    public void RequestInterstitial() => throw new NotImplementedException();

    /// <summary>Shows the current interstitial if loaded, then requests the next.</summary>
    public void ShowAd() => throw new NotImplementedException();
}
