using Vimbrel.Platform;

namespace Vimbrel.Desktop.Ads;

/// <summary>
/// Where a house ad stands. Failed is final: the layer does not retry, as a network SDK would not
/// for an unknown ad unit.
/// </summary>
internal enum HouseAdState
{
    Created,
    Loading,
    Loaded,
    Failed,
    Shown,
}

/// <summary>
/// What the house ads share: the log, the clock that times the loads, the way back to the UI
/// thread, and the turn of the cards (each ad that loads takes the next card).
/// Thread: UI thread, except <see cref="AfterDelay"/>'s timer, which only posts.
/// </summary>
internal sealed class HouseAdLoading
{
    private readonly TimeProvider time;
    private readonly Action<Action> postToUi;
    private int nextCard;

    public HouseAdLoading(IPlatformLog log, TimeProvider time, Action<Action> postToUi, int cardCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cardCount);
        Log = log;
        this.time = time;
        this.postToUi = postToUi;
        CardCount = cardCount;
    }

    /// <summary>How long a banner takes to load.</summary>
    public static TimeSpan BannerDelay { get; } = TimeSpan.FromMilliseconds(600);

    /// <summary>How long an interstitial takes to load; well under the first offer at 10 s.</summary>
    public static TimeSpan InterstitialDelay { get; } = TimeSpan.FromMilliseconds(1500);

    public IPlatformLog Log { get; }

    public int CardCount { get; }

    /// <summary>The card for the next ad that loads.</summary>
    public int TakeCard()
    {
        var card = nextCard;
        nextCard = (nextCard + 1) % CardCount;
        return card;
    }

    /// <summary>
    /// Runs <paramref name="onUi"/> on the UI thread once <paramref name="delay"/> has passed. The
    /// caller keeps the timer until then: a timer that nothing references may be collected unfired.
    /// Thread: any.
    /// </summary>
    public ITimer AfterDelay(TimeSpan delay, Action onUi) =>
        time.CreateTimer(_ => postToUi(onUi), null, delay, Timeout.InfiniteTimeSpan);

    /// <summary>Runs <paramref name="work"/> on a pool thread; a fault in it is logged, never thrown. Thread: any.</summary>
    public void InBackground(Action work) =>
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                // A fault in the caller's handler must not take the process down from a pool thread.
                Log.Write("Ads: the initialisation handler failed: " + e.Message);
            }
        });
}
