using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Input;
using Avalonia.Threading;
using Avalonia;
using Microsoft.Extensions.Time.Testing;
using Vimbrel.Desktop.Layout;
using Vimbrel.Desktop.Runtime;
using Vimbrel.Platform;
using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Desktop.Tests.Harness;

/// <summary>
/// The real window on the headless platform with a clock and frames under the test's control: each
/// <see cref="Frame"/> moves the clock on, runs one frame of the behaviours and lets Avalonia lay out and render.
/// </summary>
internal sealed class WindowHarness : IDisposable
{
    private readonly ManualFrameScheduler frames = new();

    public WindowHarness(
        string ircServer = "127.0.0.1:1",
        InMemoryPreferences? preferences = null,
        IAdsSdk? ads = null,
        Control? bannerStrip = null,
        Control? interstitialOverlay = null,
        FakeTimeProvider? time = null,
        Vimbrel.Desktop.Notifications.DesktopNotifications? notifications = null,
        Func<DesktopPlatform, Vimbrel.Desktop.Speech.ReadAloud>? readAloud = null)
    {
        Time = time ?? new FakeTimeProvider();
        Preferences = preferences ?? new InMemoryPreferences();
        Settings.IrcServer = ircServer;
        Ads = ads ?? new ScriptedAds();
        Platform = new DesktopPlatform(Preferences, Log, Links, Settings, Ads, Time, new SeededRandom(7));
        Window = new MainWindow(Platform, bannerStrip, interstitialOverlay, frames, notifications, readAloud?.Invoke(Platform));
    }

    public FakeTimeProvider Time { get; }

    public InMemoryPreferences Preferences { get; }

    public RecordingLog Log { get; } = new();

    public RecordingLinks Links { get; } = new();

    public TestSettings Settings { get; } = new();

    public IAdsSdk Ads { get; }

    public DesktopPlatform Platform { get; }

    public MainWindow Window { get; }

    public ScreenLayout Layout => Window.Layout;

    /// <summary>Opens the window (which starts the behaviours) and runs the first frame.</summary>
    public WindowHarness Show()
    {
        Window.Show();
        Settle();
        Frame();
        return this;
    }

    /// <summary>Moves the clock on by <paramref name="seconds"/>, runs one frame and renders it.</summary>
    public void Frame(double seconds = 1.0 / 60)
    {
        Time.Advance(TimeSpan.FromSeconds(seconds));

        // Timers that fell due post their work to the UI thread; it runs before the frame, as it would
        // in the app, where the dispatcher works between frames.
        Dispatcher.UIThread.RunJobs();
        Assert.True(frames.RunFrame(), "The frame loop asked for no next frame.");
        Settle();
    }

    /// <summary>Lets Avalonia finish its queued work, layout and a render pass.</summary>
    public static void Settle()
    {
        Dispatcher.UIThread.RunJobs();
        AvaloniaHeadlessPlatform.ForceRenderTimerTick();
        Dispatcher.UIThread.RunJobs();
    }

    /// <summary>Clicks the centre of <paramref name="control"/> as the mouse would.</summary>
    public void Click(Control control)
    {
        Assert.True(control.IsEffectivelyVisible, $"{control} is not visible.");
        var size = control.Bounds.Size;
        var centre = control.TranslatePoint(new Point(size.Width / 2, size.Height / 2), Window)
            ?? throw new InvalidOperationException($"{control} is not in the window.");
        Window.MouseDown(centre, MouseButton.Left);
        Window.MouseUp(centre, MouseButton.Left);
        Settle();
    }

    /// <summary>Puts the keyboard focus into <paramref name="control"/> by clicking it.</summary>
    public void Focus(Control control) => Click(control);

    /// <summary>Presses and releases a key with its physical key, as a keyboard would.</summary>
    public void Press(Avalonia.Input.Key key, PhysicalKey physical)
    {
        Window.KeyPress(key, RawInputModifiers.None, physical, key == Avalonia.Input.Key.Enter ? "\r" : null);
        Window.KeyRelease(key, RawInputModifiers.None, physical, null);
        Settle();
    }

    /// <summary>Saves the rendered window as a PNG under the test output's artifacts/screens/.</summary>
    public string Capture(string name)
    {
        Settle();
        var directory = Path.Combine(AppContext.BaseDirectory, "artifacts", "screens");
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, name + ".png");
        using var frame = Window.CaptureRenderedFrame() ?? throw new InvalidOperationException("No frame was rendered.");
        frame.Save(path, Avalonia.Media.Imaging.PngBitmapEncoderOptions.Default);
        return path;
    }

    public void Dispose()
    {
        Window.Close();
        Settle();
    }
}
