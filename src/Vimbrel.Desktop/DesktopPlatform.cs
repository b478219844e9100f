using Vimbrel.Desktop.Ads;
using Vimbrel.Desktop.Platform;
using Vimbrel.Desktop.Runtime;
using Vimbrel.Platform;

namespace Vimbrel.Desktop;

/// <summary>
/// The platform services of the desktop app: the Avalonia screen, frame clock, keyboard and quit of
/// the runtime, with the preferences file, log, link opener, build settings and ads layer handed in.
/// Built on the UI thread; each service says which thread may use it.
/// </summary>
public sealed class DesktopPlatform : IPlatform
{
    private readonly WindowApplication application = new();

    /// <summary>Puts the services together; <paramref name="time"/> drives the frame clock and the session's time.</summary>
    public DesktopPlatform(
        IPreferences preferences,
        IPlatformLog log,
        ILinkOpener links,
        IBuildSettings settings,
        IAdsSdk ads,
        TimeProvider? time = null,
        IRandomSource? random = null,
        IPasswordKeeper? passwords = null)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(links);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(ads);
        Preferences = preferences;
        Log = log;
        Links = links;
        Settings = settings;
        Ads = ads;
        Time = time ?? TimeProvider.System;
        FrameClock = new FrameClock(Time);
        Random = random ?? new SystemRandomSource();
        Passwords = passwords;
    }

    /// <inheritdoc/>
    public IPasswordKeeper? Passwords { get; }

    /// <inheritdoc/>
    public IScreen Screen => Tree;

    /// <inheritdoc/>
    public IClock Clock => FrameClock;

    /// <inheritdoc/>
    public IKeyboard Keys => Keyboard;

    /// <inheritdoc/>
    public IRandomSource Random { get; }

    /// <inheritdoc/>
    public IPreferences Preferences { get; }

    /// <inheritdoc/>
    public IPlatformLog Log { get; }

    /// <inheritdoc/>
    public ILinkOpener Links { get; }

    /// <inheritdoc/>
    public IApplication Application => application;

    /// <inheritdoc/>
    public IBuildSettings Settings { get; }

    /// <inheritdoc/>
    public IAdsSdk Ads { get; }

    /// <inheritdoc/>
    public TimeProvider Time { get; }

    /// <summary>What wakes the window's frames; set by the window. Thread: any.</summary>
    internal Action? FrameWake { get; set; }

    /// <inheritdoc/>
    public void WakeFrames() => FrameWake?.Invoke();

    /// <summary>The screen's objects, filled by the layout.</summary>
    internal ScreenTree Tree { get; } = new();

    /// <summary>The clock that the frame loop advances.</summary>
    internal FrameClock FrameClock { get; }

    /// <summary>The keys that the window feeds.</summary>
    internal KeyboardState Keyboard { get; } = new();

    /// <summary>The quit that closes the window.</summary>
    internal WindowApplication WindowApplication => application;

    /// <summary>
    /// The real services: the preferences file and the log under the user's directories, xdg-open,
    /// the settings this build was made with under the command line's <paramref name="options"/>,
    /// and the house ads.
    /// </summary>
    internal static (DesktopPlatform Platform, HouseAds Ads) CreateDefault(CommandLine options)
    {
        var log = FileLog.CreateDefault();
        // The first line of each run says which version wrote what follows.
        log.Write("Vimbrel " + CommandLine.AppVersion + " starting");
        var ads = new HouseAds(log);
        var platform = new DesktopPlatform(
            new JsonPreferencesStore(JsonPreferencesStore.DefaultPath(), log),
            log,
            new XdgLinkOpener(log),
            new RunSettings(AssemblySettings.FromAssembly(typeof(DesktopPlatform).Assembly), options),
            ads,
            passwords: SecretServicePasswords.ForSessionBus(log));
        return (platform, ads);
    }
}
