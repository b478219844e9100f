using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Tests.Engagement;

// The rating prompt and the full-screen ad never come up stacked: whichever is due while the other
// shows waits for it to close, then follows at once.
public sealed class OnePanelAtATimeTests
{
    [Fact]
    public void A_due_ad_waits_while_the_rating_prompt_shows_then_follows_on_the_next_frame()
    {
        TestApp app = new();
        app.Start();
        app.Ads.Current.FinishLoading();
        app.Frame(3.5f);
        Assert.True(app.RatePanel.IsShown);

        app.Frame(10.5f);
        app.Frame(200f);
        Assert.Equal(0, app.Ads.ShownCount);

        app.Chat.CloseRatingPanel();
        app.Frame(200.5f);
        Assert.Equal(1, app.Ads.ShownCount);

        // The next offer counts from this showing, as ever.
        app.Ads.Current.FinishLoading();
        app.Ads.Interstitials[0].Close();
        app.Frame(800f);
        Assert.Equal(1, app.Ads.ShownCount);
        app.Frame(801f);
        Assert.Equal(2, app.Ads.ShownCount);
    }

    [Fact]
    public void A_due_rating_prompt_waits_while_the_ad_covers_the_app_then_follows_when_it_closes()
    {
        InMemoryPreferences preferences = new();
        TestApp app = new(preferences);
        app.Start();
        app.Ads.Current.FinishLoading();
        app.Frame(3.5f);
        app.Chat.CloseRatingPanel();
        app.Frame(4f);
        app.Frame(10.5f);
        Assert.Equal(1, app.Ads.ShownCount);

        // The prompt falls due 1800 s after its showing while this ad is still up.
        app.Frame(1803.6f);
        app.Frame(1900f);
        Assert.False(app.RatePanel.IsShown);

        app.Ads.Interstitials[0].Close();
        app.Frame(1900.5f);
        Assert.True(app.RatePanel.IsShown);

        // And its next showing is due 1800 s from this one.
        app.Chat.CloseRatingPanel();
        app.Frame(3700f);
        Assert.False(app.RatePanel.IsShown);
        app.Frame(3700.6f);
        Assert.True(app.RatePanel.IsShown);
    }
}
