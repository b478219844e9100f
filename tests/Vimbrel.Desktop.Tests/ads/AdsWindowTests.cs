/*
 * Runs the house ads inside a headless window and checks where they sit, what they cover and who
 * gets the keys. HouseAdsWindow builds the window with one fake clock shared by the ads and the
 * window, and ShowingInterstitial carries on from there until the full-screen ad is up. The tests
 * move time on with app.Frame, in seconds, and read the strip and the overlay that HouseAds hands
 * out. Time adds up over the calls in a test, so the length and order of the frames decide what is
 * due.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.LogicalTree;
using Avalonia.VisualTree;
using Vimbrel.Desktop.Ads;
using Vimbrel.Desktop.Tests.Harness;
using Xunit;
using PlatformKey = Vimbrel.Platform.Key;
using Vimbrel.Testing.Platform;

namespace Vimbrel.Desktop.Tests.Ads;

public sealed class AdsWindowTests
{
    [AvaloniaFact]
    public void The_banner_loads_into_the_strip_at_the_bottom_of_the_window()
    {
        using var app = HouseAdsWindow(out var ads);
        app.Frame(1);

        var strip = ads.BannerStrip;
        Assert.NotNull(((Border)strip).Child);
        var topLeft = strip.TranslatePoint(default, app.Window)!.Value;
        Assert.Equal(new Size(320, 50), strip.Bounds.Size);
        // The strip is 50 high, so its top plus 50 must meet the window's lower edge. Sideways it
        // is centred: a window 420 wide would put its left edge at (420 - 320) / 2 = 50.
        Assert.Equal(app.Window.ClientSize.Height, topLeft.Y + 50, 1);
        Assert.Equal((app.Window.ClientSize.Width - 320) / 2, topLeft.X, 1);
        app.Capture("banner-at-bottom");
    }

    [AvaloniaFact]
    public void The_interstitial_covers_the_whole_window_banner_included_and_its_close_button_closes_it()
    {
        using var app = ShowingInterstitial(out var ads);
        var overlay = ads.InterstitialOverlay;

        Assert.True(overlay.IsEffectivelyVisible);
        Assert.Equal(app.Window.ClientSize, overlay.Bounds.Size);
        var bannerCentre = ads.BannerStrip.TranslatePoint(new Point(160, 25), app.Window)!.Value;
        // Being visible and full size does not prove the overlay lies on top. The hit test at the
        // middle of the 320 by 50 strip has to land inside the overlay.
        Assert.Contains(overlay, ((Visual)app.Window.InputHitTest(bannerCentre)!).GetSelfAndVisualAncestors());
        app.Capture("interstitial-over-window");

        app.Click(CloseButton(overlay));
        Assert.False(overlay.IsVisible);
        app.Capture("interstitial-closed");
    }

    [AvaloniaFact]
    public void The_interstitial_due_while_the_rating_prompt_shows_waits_for_it_and_never_covers_it()
    {
        using var app = HouseAdsWindow(out var ads, new InMemoryPreferences());
        var rate = app.Layout.Rate.Root;
        app.Frame(3.5);
        Assert.True(rate.IsEffectivelyVisible);

        // 3.5 + 7 = 10.5 s takes the ad past its 10 s; the 30 s after that show it stays held
        // while the prompt is open.
        app.Frame(7);
        app.Frame(30);
        Assert.False(ads.InterstitialOverlay.IsVisible);
        Assert.True(rate.IsEffectivelyVisible);
        app.Capture("rating-prompt-holds-the-ad");

        // The ad was held back, not dropped: it comes up on the frame after the prompt closes.
        app.Layout.Chat.CloseRatingPanel();
        app.Frame();
        Assert.True(ads.InterstitialOverlay.IsVisible);
        Assert.False(rate.IsEffectivelyVisible);
        app.Capture("ad-after-the-prompt");
    }

    [AvaloniaFact]
    public void Escape_closes_the_interstitial_and_keys_pressed_under_it_do_not_reach_the_screens()
    {
        using var app = ShowingInterstitial(out var ads);

        app.Press(Key.Enter, PhysicalKey.Enter);
        app.Frame();
        Assert.False(app.Platform.Keys.WentDown(PlatformKey.Return));

        app.Press(Key.Escape, PhysicalKey.Escape);
        Assert.False(ads.InterstitialOverlay.IsVisible);
        // The same key now gets through, so it was the cover that kept the first Enter back, not a
        // harness that loses keys.
        app.Press(Key.Enter, PhysicalKey.Enter);
        app.Frame();
        Assert.True(app.Platform.Keys.WentDown(PlatformKey.Return));
    }

    // Without the rating prompt unless preferences say otherwise: the prompt shows at 3 s and holds back the ad.
    private static WindowHarness HouseAdsWindow(out HouseAds ads, InMemoryPreferences? preferences = null)
    {
        var log = new RecordingLog();
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        ads = new HouseAds(log, time);
        var app = new WindowHarness(preferences: preferences ?? InMemoryPreferences.WithoutRatingPrompt(), ads: ads, bannerStrip: ads.BannerStrip, interstitialOverlay: ads.InterstitialOverlay, time: time);
        return app.Show();
    }

    // The first interstitial is offered on the first frame past 10 s; it has loaded well before.
    private static WindowHarness ShowingInterstitial(out HouseAds ads)
    {
        var app = HouseAdsWindow(out ads);
        app.Frame(2);
        app.Frame(8.1);
        // Stops here if the ad never came up; otherwise a later check that it is closed could pass
        // without it ever having shown.
        Assert.True(ads.InterstitialOverlay.IsVisible);
        return app;
    }

    /// <summary>
    /// Single throws when no button or more than one has this name, so the name in the overlay must
    /// stay in step with it.
    /// </summary>
    private static Button CloseButton(Control overlay) =>
        overlay.GetLogicalDescendants().OfType<Button>().Single(b => b.Name == "InterstitialClose");
}
