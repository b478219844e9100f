/*
 * Checks when the rating panel comes up, what takes it down and what gets stored, by giving the
 * test app explicit frame times in seconds. The prompt first falls due past 3 s and again past
 * 1800 s after a showing, and the stored integer DontAskRate can stop it. The toggle takes effect
 * only through the close or rate button, which writes that integer. Recent keys and text in the
 * room's input delay a due prompt, and the next due time then counts from the actual showing.
 */
using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Tests.Engagement;

public sealed class RatingPromptTests
{
    [Fact]
    public void Panel_shows_on_the_first_frame_past_3_seconds_over_the_login_panel()
    {
        TestApp app = new();
        app.Frame(0f);
        app.Frame(2.99f);
        // The limit is strict: a frame at exactly 3.0 s shows nothing, one at 3.01 s does.
        app.Frame(3.0f);
        Assert.False(app.RatePanel.IsShown);

        app.Frame(3.01f);

        Assert.Equal((Login: true, Chat: false, Members: false, Rate: true), app.Panels);
    }

    [Fact]
    public void Opt_out_is_read_only_once_the_prompt_is_due()
    {
        TestApp app = new();
        app.Frame(1f);
        app.Frame(3f);
        Assert.DoesNotContain("DontAskRate", app.Preferences.IntReads);

        app.Frame(3.5f);

        // The filter keeps repeats, so this also fails if the key was read twice in the due frame.
        Assert.Equal(["DontAskRate"], app.Preferences.IntReads.Where(key => key == "DontAskRate"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(-1, true)]
    [InlineData(1, false)]
    public void Only_a_stored_1_stops_the_prompt(int stored, bool shown)
    {
        // The stored value is compared with exactly 1, so 2 and -1 count as no opt-out, just as 0
        // does.
        InMemoryPreferences preferences = new();
        preferences.SetInt("DontAskRate", stored);
        TestApp app = new(preferences);

        app.Frame(3.5f);

        Assert.Equal(shown, app.RatePanel.IsShown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Toggle_on_then_close_or_rate_stops_the_prompt_for_this_run_and_the_next(bool rate)
    {
        InMemoryPreferences preferences = new();
        TestApp app = new(preferences);
        app.Frame(3.5f);
        app.RateToggle.IsOn = true;

        // Both buttons have to store the ticked toggle; only the rate button also opens the store
        // page.
        if (rate)
        {
            app.Chat.RateApp();
        }
        else
        {
            app.Chat.CloseRatingPanel();
        }

        Assert.False(app.RatePanel.IsShown);
        Assert.Equal(1, preferences.GetInt("DontAskRate"));
        Assert.Equal(rate ? ["https://store.example/vimbrel"] : [], app.Platform.Links.Opened);
        // With the showing at 3.5 s a repeat would be due past 1803.5 s, so both frames would
        // bring the panel back if the opt-out were ignored.
        app.Frame(1803.6f);
        app.Frame(3700f);
        Assert.False(app.RatePanel.IsShown);

        // A second app over the same preferences plays the next run, with one frame past the first
        // due time and one past the repeat.
        TestApp restarted = new(preferences);
        restarted.Frame(3.5f);
        restarted.Frame(1900f);
        Assert.False(restarted.RatePanel.IsShown);
    }

    [Fact]
    public void Toggle_off_then_rate_opens_the_store_page_and_asks_again_1800_seconds_after_the_last_showing()
    {
        TestApp app = new();
        app.Frame(3.5f);

        app.Chat.RateApp();

        Assert.Equal(["https://store.example/vimbrel"], app.Platform.Links.Opened);
        Assert.False(app.RatePanel.IsShown);
        Assert.False(app.Preferences.Ints.ContainsKey("DontAskRate"));
        Assert.Equal(0, app.Platform.Application.QuitCount);
        // Shown at 3.5 s, due again at 1803.5 s: that very time is not yet past, 1803.75 is.
        app.Frame(1803.5f);
        Assert.False(app.RatePanel.IsShown);
        app.Frame(1803.75f);
        Assert.True(app.RatePanel.IsShown);
    }

    [Fact]
    public void Panel_left_open_past_the_due_time_stays_open_and_the_due_time_moves_on()
    {
        TestApp app = new();
        app.Frame(3.5f);
        // The panel is still open when 1803.5 s passes, so this frame counts as a showing and
        // moves the due time to 1804 + 1800 = 3604 s. That is why 3604 itself stays quiet below
        // and 3604.5 shows the panel.
        app.Frame(1804f);
        Assert.True(app.RatePanel.IsShown);

        app.Chat.CloseRatingPanel();
        app.Frame(3000f);
        app.Frame(3604f);
        Assert.False(app.RatePanel.IsShown);

        app.Frame(3604.5f);
        Assert.True(app.RatePanel.IsShown);
    }

    [Fact]
    public void Ticking_the_toggle_without_a_button_stores_nothing()
    {
        TestApp app = new();
        app.Frame(3.5f);

        app.RateToggle.IsOn = true;
        app.Frame(10f);
        app.RateToggle.IsOn = false;
        app.Frame(20f);

        Assert.Empty(app.Preferences.Ints);
        Assert.True(app.RatePanel.IsShown);
    }
    [Fact]
    public void A_due_prompt_waits_until_2_s_after_the_last_key_on_the_login_panel_and_the_next_counts_from_the_showing()
    {
        TestApp app = new();
        app.Frame(2f);
        foreach (float time in new[] { 2.5f, 3.5f, 4.5f })
        {
            app.Keys.Tap();
            app.Frame(time);
        }

        // The last tap fell in the frame at 4.5 s, so 6.25 is 1.75 s later and too soon, and 6.5
        // is exactly 2 s later and enough.
        app.Frame(6.25f);
        Assert.False(app.RatePanel.IsShown);
        app.Frame(6.5f);
        Assert.Equal((Login: true, Chat: false, Members: false, Rate: true), app.Panels);

        app.Chat.CloseRatingPanel();
        // Counted from the showing at 6.5 s the next is due at 1806.5 s, between these two frames;
        // counted from the first due time it would already show here.
        app.Frame(1806.25f);
        Assert.False(app.RatePanel.IsShown);
        app.Frame(1806.75f);
        Assert.True(app.RatePanel.IsShown);
    }

    [Fact]
    public void A_due_prompt_waits_while_the_room_input_holds_text_but_not_for_text_left_in_a_room_that_was_left()
    {
        TestApp app = new();
        app.Start();
        app.NameText.Text = "ada";
        app.Login.Login();
        app.ChatBox.Text = "half a sente";
        app.Frame(3.5f);
        app.Frame(60f);
        Assert.False(app.RatePanel.IsShown);

        app.ChatBox.Text = "";
        app.Frame(61f);
        Assert.True(app.RatePanel.IsShown);
        app.Chat.CloseRatingPanel();

        // The showing at 61 s makes the next due at 1861 s. The text is put in before going back,
        // so the frame at 1861.5 s proves that leaving the room lifts the hold.
        app.ChatBox.Text = "never sent";
        app.Chat.GoBack();
        app.Frame(1861.5f);
        Assert.True(app.RatePanel.IsShown);
    }
}
