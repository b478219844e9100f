using Vimbrel.Platform;

namespace Vimbrel.Desktop.Ads;

/// <summary>
/// One house interstitial: it loads once, after a short delay, unless its ad unit id is not in the
/// house form; it can be shown once. Thread: UI thread.
/// </summary>
internal sealed class HouseInterstitial : IInterstitialAd
{
    private readonly string adUnitId;
    private readonly HouseAdLoading loading;
    private readonly IInterstitialCover cover;
    private ITimer? loadTimer;
    private int card;

    public HouseInterstitial(string adUnitId, HouseAdLoading loading, IInterstitialCover cover)
    {
        this.adUnitId = adUnitId ?? "";
        this.loading = loading;
        this.cover = cover;
    }

    public HouseAdState State { get; private set; } = HouseAdState.Created;

    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (State != HouseAdState.Created)
        {
            loading.Log.Write("Ads: interstitial " + adUnitId + " was already loaded once; make a new one.");
            return;
        }

        if (!AdUnitId.IsValid(adUnitId))
        {
            State = HouseAdState.Failed;
            loading.Log.Write("Ads: interstitial failed to load: \"" + adUnitId + "\" is not a house ad unit id.");
            return;
        }

        State = HouseAdState.Loading;
        loadTimer = loading.AfterDelay(HouseAdLoading.InterstitialDelay, Loaded);
    }

    public bool IsLoaded() => State == HouseAdState.Loaded;

    // Until the user closes the cover, or another card took it over.
    public bool IsShowing() => State == HouseAdState.Shown && cover.Card == card;

    public void Show()
    {
        if (State != HouseAdState.Loaded)
        {
            loading.Log.Write("Ads: interstitial " + adUnitId + " is not loaded; nothing shown.");
            return;
        }

        State = HouseAdState.Shown;
        cover.ShowCard(card);
    }

    private void Loaded()
    {
        loadTimer?.Dispose();
        loadTimer = null;
        card = loading.TakeCard();
        State = HouseAdState.Loaded;
    }
}
