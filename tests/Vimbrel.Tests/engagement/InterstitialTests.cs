/*
 * Checks when interstitials are offered, shown and replaced, by driving TestApp with chosen frame
 * times. The first offer needs a time past 10 seconds and each later one more than 600 seconds
 * after the last, whether or not that one showed anything. An ad counts as loaded only once a test
 * calls FinishLoading on the current one.
 */
using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Tests.Engagement;

public sealed class InterstitialTests
{
    [Fact]
    public void Exactly_10_seconds_offers_nothing_the_next_frame_past_10_shows_and_requests_a_new_one()
    {
        TestApp app = new(InMemoryPreferences.WithoutRatingPrompt());
        app.Start();
        app.Ads.Current.FinishLoading();
        app.Frame(9.5f);
        app.Frame(10f);
        Assert.Equal(0, app.Ads.ShownCount);
        int callsBefore = app.Ads.Calls.Count;

        app.Frame(10.01f);

        Assert.Equal(
            ["Interstitial 1 Show", "CreateInterstitial house/interstitial", "BuildRequest", "Interstitial 2 Load"],
            app.Ads.Calls.Skip(callsBefore));
        Assert.True(app.Panels.Login);
    }

    [Fact]
    public void Not_loaded_by_the_first_offer_means_nothing_shown_and_the_next_offer_600_seconds_later()
    {
        TestApp app = new(InMemoryPreferences.WithoutRatingPrompt());
        app.Frame(10.5f);
        Assert.Equal(0, app.Ads.ShownCount);

        // Loaded now, but the offer at 10.5 is spent: 610.5 is exactly 600 seconds later and still
        // too early, 610.75 is past it.
        app.Ads.Current.FinishLoading();
        app.Frame(300f);
        app.Frame(610.5f);
        Assert.Equal(0, app.Ads.ShownCount);

        app.Frame(610.75f);
        Assert.Equal(1, app.Ads.ShownCount);
        Assert.Equal(2, app.Ads.Interstitials.Count);
    }

    [Fact]
    public void Each_showing_is_followed_by_a_fresh_interstitial_that_the_next_offer_shows()
    {
        TestApp app = new(InMemoryPreferences.WithoutRatingPrompt());
        app.Start();
        app.Ads.Current.FinishLoading();
        app.Frame(11f);
        app.Ads.Current.FinishLoading();

        // The last offer was at 11, so the next is due past 611.
        app.Frame(611.5f);

        // The third was requested by the second showing and has not been offered yet.
        Assert.Equal([1, 1, 0], app.Ads.Interstitials.Select(ad => ad.ShowCount));
        Assert.All(app.Ads.Interstitials, ad => Assert.Equal(1, ad.LoadCount));
    }

    [Fact]
    public void A_failed_load_means_no_interstitial_for_the_rest_of_the_run_while_the_banner_stays()
    {
        TestApp app = new(InMemoryPreferences.WithoutRatingPrompt());
        app.Ads.FailingAdUnits.Add("house/interstitial");
        app.Start();

        // Each time lies more than 600 seconds after the one before, so every frame is due an
        // offer, yet no second interstitial is created.
        foreach (float time in new[] { 10.5f, 611f, 1212f, 6000f })
        {
            app.Ads.Current.FinishLoading();
            app.Frame(time);
        }

        Assert.Equal(0, app.Ads.ShownCount);
        Assert.Single(app.Ads.Interstitials);
        Assert.True(Assert.Single(app.Ads.Banners).IsShowing);
    }
}
