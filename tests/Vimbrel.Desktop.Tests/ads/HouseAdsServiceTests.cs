/*
 * Checks the loading rules of HouseAdsService without a window: delays, unit ids, card order and
 * initialisation. A load waits on the fake clock, then puts its result in uiQueue, which stands
 * for the UI thread; only when RunUi drains that queue does the ad count as loaded or the banner
 * get drawn. Tests therefore advance the time first and call RunUi second, or use Loaded for both.
 * What reaches the screen is read from the two recording slots. Initialisation is the exception,
 * as its handler runs on a real other thread and is waited for in real time.
 */
using Microsoft.Extensions.Time.Testing;
using Vimbrel.Desktop.Ads;
using Vimbrel.Platform;
using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Desktop.Tests.Ads;

public sealed class HouseAdsServiceTests
{
    /// <summary>
    /// Handed to the loader as the number of cards; the rotation test's expected order is written
    /// out for three.
    /// </summary>
    private const int Cards = 3;
    private readonly FakeTimeProvider time = new();
    private readonly RecordingLog log = new();
    private readonly Queue<Action> uiQueue = new();
    private readonly RecordingSlot banner = new();
    private readonly RecordingSlot cover = new();
    private readonly HouseAdsService ads;

    /// <summary>
    /// xUnit makes a new instance for each test, so clock, queue, log and card turn start afresh.
    /// </summary>
    public HouseAdsServiceTests()
    {
        var loading = new HouseAdLoading(log, time, work => { lock (uiQueue) { uiQueue.Enqueue(work); } }, Cards);
        ads = new HouseAdsService(loading, banner, cover);
    }

    /// <summary>
    /// Each entry breaks the accepted form, as in "house/banner", in its own way: no name, no
    /// prefix, wrong case, a space, a second slash, a non-ASCII letter, a name of 65 characters.
    /// The trailing newline matters because a .NET pattern ending in $ would let it through.
    /// </summary>
    public static TheoryData<string> MalformedIds =>
    [
        "",
        "house/",
        "banner",
        "house",
        "/banner",
        "HOUSE/banner",
        "house/ban ner",
        "house/banner/2",
        "house/bänner",
        "house/banner\n",
        "ca-app-pub-0000000000000000/0000000000",
        "house/" + new string('a', 65),
    ];

    [Fact]
    public void An_interstitial_loads_after_its_delay_on_the_ui_thread_and_is_loaded_until_shown()
    {
        var ad = ads.CreateInterstitial("house/interstitial");
        ad.Load(ads.BuildRequest());

        time.Advance(HouseAdLoading.InterstitialDelay - TimeSpan.FromMilliseconds(1));
        RunUi();
        Assert.False(ad.IsLoaded());

        time.Advance(TimeSpan.FromMilliseconds(1));
        // The delay is over but the queued work has not run, so the ad must not yet call itself
        // loaded.
        Assert.False(ad.IsLoaded());
        RunUi();
        Assert.True(ad.IsLoaded());

        time.Advance(TimeSpan.FromHours(1));
        Assert.True(ad.IsLoaded());

        ad.Show();
        Assert.False(ad.IsLoaded());
        Assert.Single(cover.Shown);

        // Showing uses the load up, so a second call only writes a log line.
        ad.Show();
        Assert.Single(cover.Shown);
        Assert.Contains(log.Lines, line => line.Contains("is not loaded; nothing shown", StringComparison.Ordinal));
    }

    [Fact]
    public void Showing_before_the_load_completes_shows_nothing()
    {
        var ad = ads.CreateInterstitial("house/interstitial");
        ad.Load(ads.BuildRequest());

        // The early call is not remembered: when the load completes, the ad is ready but nothing
        // appears by itself.
        ad.Show();
        Loaded();

        Assert.Empty(cover.Shown);
        Assert.True(ad.IsLoaded());
    }

    [Theory]
    [MemberData(nameof(MalformedIds))]
    public void An_ad_for_a_malformed_unit_id_never_loads(string id)
    {
        var interstitial = ads.CreateInterstitial(id);
        var bannerView = ads.CreateBanner(id, AdSize.Banner, AdPosition.Bottom);

        interstitial.Load(ads.BuildRequest());
        bannerView.Load(ads.BuildRequest());
        // An hour is far beyond both delays, which rules out a load that is merely late.
        time.Advance(TimeSpan.FromHours(1));
        RunUi();
        interstitial.Show();

        Assert.False(interstitial.IsLoaded());
        Assert.Empty(cover.Shown);
        Assert.Empty(banner.Shown);
        Assert.Contains(log.Lines, line => line.StartsWith("Ads: interstitial failed to load", StringComparison.Ordinal));
        Assert.Contains(log.Lines, line => line.StartsWith("Ads: banner failed to load", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_interstitial_leaves_the_banner_alone()
    {
        var interstitial = ads.CreateInterstitial("");
        var bannerView = ads.CreateBanner("house/banner", AdSize.Banner, AdPosition.Bottom);

        interstitial.Load(ads.BuildRequest());
        bannerView.Load(ads.BuildRequest());
        Loaded();

        Assert.False(interstitial.IsLoaded());
        Assert.Single(banner.Shown);
    }

    [Fact]
    public void The_banner_is_drawn_once_after_its_delay_and_stays()
    {
        var bannerView = ads.CreateBanner("house/banner", AdSize.Banner, AdPosition.Bottom);
        bannerView.Load(ads.BuildRequest());

        time.Advance(HouseAdLoading.BannerDelay - TimeSpan.FromMilliseconds(1));
        RunUi();
        Assert.Empty(banner.Shown);

        time.Advance(TimeSpan.FromMilliseconds(1));
        RunUi();
        // Neither a second load nor two more hours may draw the banner again.
        bannerView.Load(ads.BuildRequest());
        time.Advance(TimeSpan.FromHours(2));
        RunUi();

        Assert.Single(banner.Shown);
        Assert.Empty(cover.Shown);
    }

    [Fact]
    public void Each_interstitial_that_loads_takes_the_next_card_in_turn()
    {
        // One round more than there are cards, so the fourth ad has to wrap round to card 0.
        for (var i = 0; i < Cards + 1; i++)
        {
            var ad = ads.CreateInterstitial("house/interstitial");
            ad.Load(ads.BuildRequest());
            Loaded();
            ad.Show();
        }

        Assert.Equal([0, 1, 2, 0], cover.Shown);
    }

    [Fact]
    public void A_second_load_of_the_same_interstitial_changes_nothing()
    {
        var ad = ads.CreateInterstitial("house/interstitial");
        ad.Load(ads.BuildRequest());
        Loaded();
        ad.Load(ads.BuildRequest());
        Loaded();

        Assert.True(ad.IsLoaded());
        ad.Show();
        // Once shown, an ad object is spent: loading it again does not make it ready, and another
        // showing takes a new object.
        ad.Load(ads.BuildRequest());
        Loaded();

        Assert.False(ad.IsLoaded());
        Assert.Single(cover.Shown);
    }

    [Fact]
    public void A_load_without_a_request_is_refused()
    {
        Assert.Throws<ArgumentNullException>(() => ads.CreateInterstitial("house/x").Load(null!));
        Assert.Throws<ArgumentNullException>(() => ads.CreateBanner("house/x", AdSize.Banner, AdPosition.Bottom).Load(null!));
    }

    [Fact]
    public void Initialisation_returns_at_once_and_reports_ready_later_on_another_thread()
    {
        using var release = new ManualResetEventSlim();
        using var done = new ManualResetEventSlim();
        AdsInitializationStatus? status = null;
        var caller = Environment.CurrentManagedThreadId;
        var handlerThread = caller;

        ads.Initialize(s =>
        {
            // Holds the handler until the caller has got past Initialize. Were the handler run on
            // the calling thread, this wait would time out, done would be set before Initialize
            // returned, and the first assertion would fail.
            release.Wait(TimeSpan.FromSeconds(10));
            handlerThread = Environment.CurrentManagedThreadId;
            status = s;
            // Set last, so that status and handlerThread are written before the test reads them.
            done.Set();
        });

        Assert.False(done.IsSet);
        release.Set();
        Assert.True(done.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
        Assert.Equal(new AdsInitializationStatus(true), status);
        Assert.NotEqual(caller, handlerThread);
    }

    [Fact]
    public void A_failing_initialisation_handler_is_logged_not_thrown()
    {
        ads.Initialize(_ => throw new InvalidOperationException("boom"));

        // The handler fails on another thread, which the fake clock does not drive, so the log is
        // polled in real time. After 10 s the loop gives up and Assert.Single fails on the empty
        // log.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (log.Lines.Count == 0 && DateTime.UtcNow < deadline)
        {
            Thread.Yield();
        }

        Assert.Equal("Ads: the initialisation handler failed: boom", Assert.Single(log.Lines));
    }

    private void Loaded()
    {
        // Has to stay longer than both the banner's and the interstitial's delay.
        time.Advance(TimeSpan.FromSeconds(5));
        RunUi();
    }

    /// <summary>
    /// Runs queued work on the test's thread until none is left, including work queued by that
    /// work. The lock covers only the queue, not the call, so another thread can still post while
    /// an item runs.
    /// </summary>
    private void RunUi()
    {
        while (true)
        {
            Action work;
            lock (uiQueue)
            {
                if (uiQueue.Count == 0)
                {
                    return;
                }

                work = uiQueue.Dequeue();
            }

            work();
        }
    }

    /// <summary>
    /// Serves as banner strip or full-screen cover. It keeps the whole list of cards, not just the
    /// last, so a repeated drawing shows up in the count.
    /// </summary>
    private sealed class RecordingSlot : IBannerSlot, IInterstitialCover
    {
        public List<int> Shown { get; } = [];

        /// <summary>
        /// -1 until a card is shown, as 0 is a real card.
        /// </summary>
        public int Card => Shown.Count == 0 ? -1 : Shown[^1];

        public void ShowCard(int card) => Shown.Add(card);
    }
}
