/*
 * Drives the house ads' banner strip and interstitial cover in a headless window, with input
 * simulated and time moved by hand. Each test builds a HouseAds on the fake clock and places its
 * two controls in a Host, then loads an ad, advances the clock and settles the window before
 * asserting. That order matters: advancing makes the ad due, and settling lets the UI thread and
 * layout catch up.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.Threading;
using Avalonia.VisualTree;
using Microsoft.Extensions.Time.Testing;
using Vimbrel.Desktop.Ads;
using Vimbrel.Platform;
using Xunit;
using Key = Avalonia.Input.Key;
using Vimbrel.Testing.Platform;

namespace Vimbrel.Desktop.Tests.Ads;

/// <summary>The house ads' own controls in a small window: the banner strip and the interstitial cover.</summary>
public sealed class HouseAdsViewTests
{
    /// <summary>
    /// Ad delays run on this clock, so an ad loads only when a test advances it. xUnit creates the
    /// class anew for each test, so no time carries over.
    /// </summary>
    private readonly FakeTimeProvider time = new();
    private readonly RecordingLog log = new();

    [AvaloniaFact]
    public void A_banner_appears_in_its_320_by_50_strip_once_the_delay_has_passed_and_stays()
    {
        var ads = new HouseAds(log, time);
        using var window = new Host(ads);

        ads.CreateBanner("house/banner", AdSize.Banner, AdPosition.Bottom).Load(ads.BuildRequest());
        window.Settle();
        // Loading alone must leave the strip empty; without this check a banner that ignored the
        // delay would pass.
        Assert.Null(((Border)ads.BannerStrip).Child);

        time.Advance(TimeSpan.FromSeconds(1));
        window.Settle();

        Assert.Equal(new Size(320, 50), ads.BannerStrip.Bounds.Size);
        Assert.NotNull(ads.BannerStrip.GetVisualDescendants().OfType<Control>().SingleOrDefault(c => c.Name == "HouseBannerCard"));
        time.Advance(TimeSpan.FromHours(1));
        window.Settle();
        Assert.NotNull(((Border)ads.BannerStrip).Child);
        window.Capture("house-banner");
    }

    [AvaloniaFact]
    public void A_shown_interstitial_covers_the_window_takes_the_keys_and_closes_on_escape()
    {
        var ads = new HouseAds(log, time);
        using var window = new Host(ads);
        // Focus is set before the ad shows, so there is a known control for it to return to after
        // closing.
        window.Field.Focus();
        var ad = LoadedInterstitial(ads, window);

        ad.Show();
        window.Settle();

        Assert.True(ads.InterstitialOverlay.IsEffectivelyVisible);
        Assert.Equal(window.Window.Bounds.Size, ads.InterstitialOverlay.Bounds.Size);
        window.Capture("house-interstitial");
        // Text input goes to the focused element, so an empty field proves the cover took the
        // focus.
        window.Window.KeyTextInput("typed under the ad");
        Assert.True(string.IsNullOrEmpty(window.Field.Text), window.Field.Text);

        window.Window.KeyPress(Key.Escape, RawInputModifiers.None, PhysicalKey.Escape, null);
        window.Window.KeyRelease(Key.Escape, RawInputModifiers.None, PhysicalKey.Escape, null);
        window.Settle();

        Assert.False(ads.InterstitialOverlay.IsVisible);
        Assert.Equal(0, window.EscapesSeenBelow);
        Assert.True(window.Field.IsFocused, "The focus did not go back to the field that had it.");
    }

    [AvaloniaFact]
    public void The_close_button_closes_the_interstitial()
    {
        var ads = new HouseAds(log, time);
        using var window = new Host(ads);
        LoadedInterstitial(ads, window).Show();
        window.Settle();
        var close = ads.InterstitialOverlay.GetVisualDescendants().OfType<Button>().Single(b => b.Name == "InterstitialClose");

        // The mouse needs window coordinates: a 40 by 40 button at (370, 10) is clicked at (390,
        // 30). TranslatePoint gives null for a control outside the window's tree, and Value then
        // throws.
        var centre = close.TranslatePoint(new Point(close.Bounds.Width / 2, close.Bounds.Height / 2), window.Window)!.Value;
        window.Window.MouseDown(centre, MouseButton.Left);
        window.Window.MouseUp(centre, MouseButton.Left);
        window.Settle();

        Assert.False(ads.InterstitialOverlay.IsVisible);
    }

    [AvaloniaFact]
    public void Escape_without_an_interstitial_is_left_to_the_window()
    {
        var ads = new HouseAds(log, time);
        using var window = new Host(ads);
        window.Field.Focus();

        window.Window.KeyPress(Key.Escape, RawInputModifiers.None, PhysicalKey.Escape, null);
        window.Settle();

        // Shows that the counter does see an unclaimed Escape, which gives the zero in the
        // interstitial test its meaning.
        Assert.Equal(1, window.EscapesSeenBelow);
    }

    /// <summary>
    /// Returns an ad ready to show. The load must start before the clock moves, or the five seconds
    /// would not count towards its delay.
    /// </summary>
    private IInterstitialAd LoadedInterstitial(HouseAds ads, Host window)
    {
        var ad = ads.CreateInterstitial("house/interstitial");
        ad.Load(ads.BuildRequest());
        time.Advance(TimeSpan.FromSeconds(5));
        window.Settle();
        Assert.True(ad.IsLoaded());
        return ad;
    }

    /// <summary>A portrait window with a text field, the banner strip at the bottom and the cover over all.</summary>
    private sealed class Host : IDisposable
    {
        public Host(HouseAds ads)
        {
            Field = new TextBox { Name = "Field" };
            // A handler added this way is skipped once an event is marked handled, so only Escapes
            // that reach the field unclaimed are counted.
            Field.KeyDown += (_, e) =>
            {
                if (e.Key == Key.Escape)
                {
                    EscapesSeenBelow++;
                }
            };
            var page = new DockPanel();
            DockPanel.SetDock(ads.BannerStrip, Dock.Bottom);
            // The strip goes in first because a DockPanel gives its last child the space left
            // over.
            page.Children.Add(ads.BannerStrip);
            page.Children.Add(new StackPanel { Children = { Field } });
            // Panel children overlap and later ones draw on top, so the overlay comes after the
            // page.
            Window = new Window { Width = 420, Height = 760, Content = new Panel { Children = { page, ads.InterstitialOverlay } } };
            Window.Show();
            Settle();
        }

        public Window Window { get; }

        public TextBox Field { get; }

        public int EscapesSeenBelow { get; private set; }

        public void Settle()
        {
            // The first pass runs queued work, the tick renders a frame, and the second pass runs
            // whatever that frame queued.
            Dispatcher.UIThread.RunJobs();
            AvaloniaHeadlessPlatform.ForceRenderTimerTick();
            Dispatcher.UIThread.RunJobs();
        }

        public void Capture(string name)
        {
            // Settling first makes the picture show the current state; a capture of the same name
            // is overwritten.
            Settle();
            var directory = Path.Combine(AppContext.BaseDirectory, "artifacts", "screens");
            Directory.CreateDirectory(directory);
            using var frame = Window.CaptureRenderedFrame() ?? throw new InvalidOperationException("No frame was rendered.");
            frame.Save(Path.Combine(directory, name + ".png"), Avalonia.Media.Imaging.PngBitmapEncoderOptions.Default);
        }

        public void Dispose() => Window.Close();
    }
}
