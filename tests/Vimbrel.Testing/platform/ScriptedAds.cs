/*
 * Stands in for an ads SDK in tests by keeping each created ad object and a text line per SDK call
 * in lists the test can read. Interstitials and banners write through the layer that made them, so
 * their loads and shows interleave with the layer's own calls in one sequence. An interstitial
 * goes through Load, FinishLoading, Show and Close, where the test plays the network and the user
 * by calling FinishLoading and Close.
 */
using Vimbrel.Platform;

namespace Vimbrel.Testing.Platform;

/// <summary>
/// The advertising layer under the test's control: it records every call in order, and an
/// interstitial loads only when the test says so; ids in <see cref="FailingAdUnits"/> never load.
/// </summary>
public sealed class ScriptedAds : IAdsSdk
{
    private readonly List<string> calls = [];
    private readonly List<ScriptedInterstitial> interstitials = [];
    private readonly List<ScriptedBanner> banners = [];

    public IReadOnlyList<string> Calls => calls;

    public IReadOnlyList<ScriptedInterstitial> Interstitials => interstitials;

    public IReadOnlyList<ScriptedBanner> Banners => banners;

    /// <summary>
    /// Initialize only stores the callback here and never runs it, so a test decides when, and with
    /// what status, initialization completes.
    /// </summary>
    public List<Action<AdsInitializationStatus>> InitializationHandlers { get; } = [];

    /// <summary>
    /// Looked up when a load finishes or a banner is queried, not at creation, so a change also
    /// affects ads that already exist. Matching is case-sensitive.
    /// </summary>
    public HashSet<string> FailingAdUnits { get; } = new(StringComparer.Ordinal);

    public int ShownCount => interstitials.Sum(ad => ad.ShowCount);

    /// <summary>The most recently created interstitial.</summary>
    public ScriptedInterstitial Current => interstitials[^1];

    public void Initialize(Action<AdsInitializationStatus> onComplete)
    {
        calls.Add("Initialize");
        InitializationHandlers.Add(onComplete);
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        calls.Add("CreateInterstitial " + adUnitId);
        // The count is read before the add, so numbering starts at 1: the second ad logs
        // "Interstitial 2 Load".
        ScriptedInterstitial ad = new(this, adUnitId, interstitials.Count + 1);
        interstitials.Add(ad);
        return ad;
    }

    public AdRequest BuildRequest()
    {
        calls.Add("BuildRequest");
        return new AdRequest();
    }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        calls.Add($"CreateBanner {adUnitId} {size.Width}x{size.Height} {position}");
        ScriptedBanner banner = new(this, adUnitId);
        banners.Add(banner);
        return banner;
    }

    public void Record(string call) => calls.Add(call);

    public sealed class ScriptedInterstitial(ScriptedAds layer, string adUnitId, int number) : IInterstitialAd
    {
        private bool loading;
        private bool loaded;
        private bool showing;

        public int Number { get; } = number;

        public int LoadCount { get; private set; }

        public int ShowCount { get; private set; }

        public void Load(AdRequest request)
        {
            layer.Record($"Interstitial {Number} Load");
            LoadCount++;
            loading = true;
        }

        /// <summary>The background load finishes, unless the ad unit is one that fails.</summary>
        public void FinishLoading()
        {
            if (loading && !layer.FailingAdUnits.Contains(adUnitId))
            {
                loaded = true;
            }
        }

        public bool IsLoaded() => loaded;

        public void Show()
        {
            // Throws before anything is recorded or counted, so a refused show leaves Calls and
            // ShowCount as they were.
            if (!loaded)
            {
                throw new InvalidOperationException("An interstitial that has not loaded was shown.");
            }

            layer.Record($"Interstitial {Number} Show");
            ShowCount++;
            // Showing uses up the load, so a second Show without another FinishLoading throws.
            loaded = false;
            showing = true;
        }

        public bool IsShowing() => showing;

        /// <summary>The user closes the shown ad.</summary>
        public void Close() => showing = false;
    }

    public sealed class ScriptedBanner(ScriptedAds layer, string adUnitId) : IBannerView
    {
        public int LoadCount { get; private set; }

        /// <summary>
        /// Computed on each read: a banner has no separate finishing step and counts as showing
        /// from its first Load.
        /// </summary>
        public bool IsShowing => LoadCount > 0 && !layer.FailingAdUnits.Contains(adUnitId);

        public void Load(AdRequest request)
        {
            layer.Record("Banner Load");
            LoadCount++;
        }
    }
}
