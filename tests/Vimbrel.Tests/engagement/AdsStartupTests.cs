/*
 * Checks what the app asks of the ads layer as it starts. TestApp records each request in order in
 * Ads.Calls, and the tests compare that list or its length. Initialisation completes only when a
 * test invokes the stored handler itself.
 */
using Vimbrel.Platform;
using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Tests.Engagement;

public sealed class AdsStartupTests
{
    [Fact]
    public void Start_initialises_then_requests_the_interstitial_then_the_banner_without_waiting()
    {
        TestApp app = new();

        app.Start();

        // The layer never completed its initialisation, and everything was asked for regardless.
        Assert.Equal(
            [
                "Initialize",
                "CreateInterstitial house/interstitial", "BuildRequest", "Interstitial 1 Load",
                "CreateBanner house/banner 320x50 Bottom", "BuildRequest", "Banner Load",
            ],
            app.Ads.Calls);
    }

    [Fact]
    public void Banner_is_requested_once_for_the_run_and_the_completion_handler_does_nothing()
    {
        TestApp app = new();
        app.Start();
        int calls = app.Ads.Calls.Count;

        app.Ads.InitializationHandlers[0](new AdsInitializationStatus(true));
        // Ten frames, from 0 to 4.5 seconds, end well before the first interstitial offer, so any
        // new call would come from the handler or a repeated banner request.
        for (float time = 0f; time < 5f; time += 0.5f)
        {
            app.Frame(time);
        }

        Assert.Equal(calls, app.Ads.Calls.Count);
        Assert.Single(app.Ads.Banners);
    }

    [Fact]
    public void One_completion_handler_serves_every_start()
    {
        TestApp first = new();
        TestApp second = new();

        first.Start();
        second.Start();

        // Compares references: two equal but separate delegates would fail.
        Assert.Same(first.Ads.InitializationHandlers[0], second.Ads.InitializationHandlers[0]);
    }
}
