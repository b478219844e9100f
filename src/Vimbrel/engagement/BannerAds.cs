using Vimbrel.Platform;

namespace Vimbrel.Engagement;

/// <summary>Starts the advertising layer, requests the first interstitial and the banner.</summary>
public sealed class BannerAds : Behaviour
{
    /// <summary>Makes the component.</summary>
    public BannerAds(IPlatform platform)
        : base(platform)
    {
    }
}
