using Vimbrel.Platform;

namespace Vimbrel.Desktop.Ads;

/// <summary>
/// The house banner: once loaded it is drawn in the banner strip for the rest of the run. An ad
/// unit id not in the house form leaves the strip empty. Thread: UI thread.
/// </summary>
internal sealed class HouseBanner : IBannerView
{
    private readonly string adUnitId;
    private readonly HouseAdLoading loading;
    private readonly IBannerSlot slot;
    private ITimer? loadTimer;

    public HouseBanner(string adUnitId, HouseAdLoading loading, IBannerSlot slot)
    {
        this.adUnitId = adUnitId ?? "";
        this.loading = loading;
        this.slot = slot;
    }

    public HouseAdState State { get; private set; } = HouseAdState.Created;

    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (State != HouseAdState.Created)
        {
            loading.Log.Write("Ads: banner " + adUnitId + " is already loading or loaded.");
            return;
        }

        if (!AdUnitId.IsValid(adUnitId))
        {
            State = HouseAdState.Failed;
            loading.Log.Write("Ads: banner failed to load: \"" + adUnitId + "\" is not a house ad unit id.");
            return;
        }

        State = HouseAdState.Loading;
        loadTimer = loading.AfterDelay(HouseAdLoading.BannerDelay, Loaded);
    }

    private void Loaded()
    {
        loadTimer?.Dispose();
        loadTimer = null;
        State = HouseAdState.Loaded;
        slot.ShowCard(loading.TakeCard());
    }
}
