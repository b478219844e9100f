using Avalonia.Controls;
using Avalonia.Media;
using Vimbrel.Desktop.Accessibility;
using Vimbrel.Desktop.Input;
using Vimbrel.Desktop.Layout;
using Vimbrel.Desktop.Look;
using Vimbrel.Desktop.Notifications;
using Vimbrel.Desktop.Runtime;

namespace Vimbrel.Desktop;

/// <summary>
/// The app's one window: a portrait, resizable window that shows the screen layout and drives its
/// behaviours, starting them when the window opens and telling them the application quits when it
/// closes. UI thread.
/// </summary>
public sealed class MainWindow : Window
{
    private readonly FrameLoop loop;

    /// <summary>
    /// Builds the window over <paramref name="platform"/>; frames come from rendering unless
    /// <paramref name="frames"/> is given; mentions of the own nickname go to <paramref name="notifications"/>
    /// while the window is not focused, if given.
    /// </summary>
    internal MainWindow(DesktopPlatform platform, Control? bannerStrip, Control? interstitialOverlay, IFrameScheduler? frames = null, DesktopNotifications? notifications = null, Speech.ReadAloud? readAloud = null)
    {
        ArgumentNullException.ThrowIfNull(platform);
        Title = "Vimbrel";
        Icon = AppIcon.Load();
        Width = WindowFit.Wanted.Width;
        Height = WindowFit.Wanted.Height;
        MinWidth = WindowFit.Minimum.Width;
        MinHeight = WindowFit.Minimum.Height;
        CanResize = true;
        WindowStartupLocation = WindowStartupLocation.CenterScreen;
        Background = Palette.Ground;
        FontFamily = new FontFamily(Fonts.ScriptFonts.DefaultFamily);

        Accessibility.AccessibleTree.Watch();
        Platform = platform;
        Layout = new ScreenLayout(platform.Tree, platform, bannerStrip, interstitialOverlay);
        Content = Layout.Root;
        TextScale.SetSize(this, Accessibility.TextScale.ThemeSize);
        TextSize = new TextScaleKeys(this, platform.Preferences);
        platform.WindowApplication.Bind(this);
        if (frames is null)
        {
            var paced = new AnimationFrameScheduler(this, platform.Time);
            platform.FrameWake = paced.WakeFromAnyThread;
            frames = paced;
        }

        loop = new FrameLoop(platform.Tree.Behaviours(), frames, platform.FrameClock, platform.Keyboard, platform.Log);
        // Keys are not the screens' while the interstitial lies over them, nor while the transcript's
        // find bar or the member filter box has the keyboard (their Return is their own, not a send
        // of the input line).
        platform.Keyboard.Attach(
            this,
            () => interstitialOverlay?.IsVisible == true || Layout.ChatPanel.Transcript.HoldsKeyboard || Layout.ChatPanel.Members.Filter.IsFocused);
        _ = new AppKeys(this, Layout, () => interstitialOverlay?.IsVisible == true);
        CaretBlink = CaretBlink.Attach(this);
        InputPaint = InputPaint.Attach(this);
        Opened += (_, _) =>
        {
            WindowFit.Apply(this);
            loop.Start();
        };
        Closed += (_, _) => loop.Stop();
        if (readAloud is not null)
        {
            ReadAloud = readAloud;
            Layout.ChatPanel.Transcript.Appended += readAloud.OnAppended;
            Speech.ReadAloudMenu.AddTo(Layout.ChatPanel.Transcript.ContextMenu!, readAloud);
            Layout.Chat.ConversationList = Layout.Chat.ConversationList is { } lists ? new ConversationLists(lists, readAloud) : readAloud;
            Closed += (_, _) => _ = readAloud.DisposeAsync().AsTask();
        }

        if (notifications is not null)
        {
            var mentions = new MentionNotifier(notifications, () => IsActive);
            Layout.ChatPanel.Transcript.Appended += lines => mentions.OnAppended(lines);
            Layout.Chat.PrivateLinesArrived += (person, lines) => mentions.OnPrivateLines(person, lines);
            Closed += (_, _) => notifications.Dispose();
        }
    }

    /// <inheritdoc/>
    protected override Avalonia.Automation.Peers.AutomationPeer OnCreateAutomationPeer() => new Accessibility.PrunedWindowPeer(this);

    /// <summary>The platform the screen runs on.</summary>
    internal DesktopPlatform Platform { get; }

    /// <summary>What is read aloud of new lines, when the window reads any.</summary>
    internal Speech.ReadAloud? ReadAloud { get; }

    /// <summary>The text size and its keys.</summary>
    internal TextScaleKeys TextSize { get; }

    /// <summary>The screen's controls and components.</summary>
    internal ScreenLayout Layout { get; }

    /// <summary>The loop that drives the behaviours.</summary>
    internal FrameLoop Loop => loop;

    /// <summary>The carets' blink, which stops while the user does nothing.</summary>
    internal CaretBlink CaretBlink { get; }

    /// <summary>The paint at once of what a key or a press changed.</summary>
    internal InputPaint InputPaint { get; }

    /// <summary>The window with the real services.</summary>
    public static MainWindow CreateDefault()
    {
        var (platform, ads) = DesktopPlatform.CreateDefault(Program.Options);
        var readAloud = new Speech.ReadAloud(
            platform.Preferences,
            platform.Time,
            () => Speech.SpeechService.SocketPath(Environment.GetEnvironmentVariable) is { } path ? new Speech.SpeechService(path, platform.Log, platform.Time) : null);

        // Asked once at start: whether a screen reader runs decides what is read while the user has not chosen.
        _ = Speech.ScreenReaderStatus.RunningAsync(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))
            .ContinueWith(running => Avalonia.Threading.Dispatcher.UIThread.Post(() => readAloud.ScreenReaderRunning(running.Result)), TaskScheduler.Default);
        return new MainWindow(platform, ads.BannerStrip, ads.InterstitialOverlay, notifications: DesktopNotifications.ForSessionBus(platform.Log), readAloud: readAloud);
    }
}
