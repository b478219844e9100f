/*
 * Steps a whole test app through chosen frame times and counts the interstitials shown, to pin how
 * typing holds a due ad back. Each test leaves out the rating prompt, so that panel cannot delay
 * the ad, and finishes loading the ad before the frames that matter. Time moves only through the
 * values given to Frame.
 */
using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Tests.Engagement;

// A due interstitial never comes up under the user's fingers.
public sealed class InterstitialTypingTests
{
    [Fact]
    public void A_due_ad_waits_while_the_input_holds_text_and_the_next_is_due_600_s_after_the_showing()
    {
        TestApp app = new(InMemoryPreferences.WithoutRatingPrompt());
        app.Start();
        app.Ads.Current.FinishLoading();
        app.NameText.Text = "ada";
        app.Login.Login();
        app.ChatBox.Text = "half a sente";

        // The third test shows an ad at 10.5 s with nothing typed in a room, so a count of 0 here
        // comes from the text in the box.
        foreach (float time in new[] { 10.5f, 60f, 300f })
        {
            app.Frame(time);
        }

        Assert.Equal(0, app.Ads.ShownCount);
        app.ChatBox.Text = "";
        app.Frame(301f);
        Assert.Equal(1, app.Ads.ShownCount);

        app.Ads.Current.FinishLoading();
        // The showing at 301 s puts the next one at 901 s: 900.5 is too early, 901.5 is past it.
        app.Frame(900.5f);
        Assert.Equal(1, app.Ads.ShownCount);
        app.Frame(901.5f);
        Assert.Equal(2, app.Ads.ShownCount);
    }

    [Fact]
    public void A_due_ad_waits_until_2_s_after_the_last_key_went_down()
    {
        TestApp app = new(InMemoryPreferences.WithoutRatingPrompt());
        app.Start();
        app.Ads.Current.FinishLoading();
        app.Frame(9f);

        foreach (float time in new[] { 9.5f, 10.5f, 11.5f })
        {
            app.Keys.Tap();
            app.Frame(time);
        }

        // The last tap fell in the frame at 11.5 s, so 13.25 is 1.75 s later and still held, while
        // 13.5 is exactly 2 s later and enough.
        app.Frame(13.25f);
        Assert.Equal(0, app.Ads.ShownCount);
        app.Frame(13.5f);
        Assert.Equal(1, app.Ads.ShownCount);
    }

    [Fact]
    public void Text_left_in_the_input_of_a_room_that_was_left_does_not_hold_the_ad_back()
    {
        TestApp app = new(InMemoryPreferences.WithoutRatingPrompt());
        app.Start();
        app.Ads.Current.FinishLoading();
        app.NameText.Text = "ada";
        app.Login.Login();
        app.ChatBox.Text = "never sent";
        app.Frame(5f);
        app.Chat.GoBack();

        app.Frame(10.5f);

        Assert.Equal(1, app.Ads.ShownCount);
    }
}
