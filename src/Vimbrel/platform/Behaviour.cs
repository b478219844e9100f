namespace Vimbrel.Platform;

/// <summary>
/// A scripted component of a screen object: the runtime calls <see cref="Start"/> once before the
/// first frame, <see cref="Update"/> once per frame and <see cref="OnApplicationQuit"/> once at the end.
/// All on the UI thread.
/// </summary>
public abstract class Behaviour
{
    /// <summary>A component that reaches the runtime only through <paramref name="platform"/>.</summary>
    protected Behaviour(IPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        Platform = platform;
    }

    /// <summary>What the runtime supplies to this component: the screen, the clock, the keys, the preferences, the log and the rest.</summary>
    protected IPlatform Platform { get; }

    /// <summary>Called once when the object starts.</summary>
    public virtual void Start()
    {
    }

    /// <summary>Called once per frame.</summary>
    public virtual void Update()
    {
    }

    /// <summary>Called once when the application quits.</summary>
    public virtual void OnApplicationQuit()
    {
    }
}

/// <summary>Everything the platform supplies to the app's components. Any thread may read these
/// properties; each service says which thread may use it.</summary>
public interface IPlatform
{
    /// <summary>The one screen, whose objects are found by name.</summary>
    IScreen Screen { get; }

    /// <summary>Seconds since start, one value for a whole frame.</summary>
    IClock Clock { get; }

    /// <summary>The keys that went down in this frame.</summary>
    IKeyboard Keys { get; }

    /// <summary>Random integers, for the guest names.</summary>
    IRandomSource Random { get; }

    /// <summary>The few values kept between runs (the nickname, the last room, the rating opt-out).</summary>
    IPreferences Preferences { get; }

    /// <summary>The diagnostic log, one line per call.</summary>
    IPlatformLog Log { get; }

    /// <summary>Opens http and https links in the user's browser.</summary>
    ILinkOpener Links { get; }

    /// <summary>Quits the app.</summary>
    IApplication Application { get; }

    /// <summary>What the build supplies: the server, the ad units, the store link.</summary>
    IBuildSettings Settings { get; }

    /// <summary>The advertising layer behind the banner and the interstitial.</summary>
    IAdsSdk Ads { get; }

    /// <summary>Wall time and timers for the session: the times of transcript lines and the IRC
    /// client's ticks.</summary>
    TimeProvider Time { get; }

    /// <summary>
    /// Says that something the screens show has changed (the session calls it after each event it
    /// handled), so a runtime that slows its frames down while nothing happens runs the next one
    /// soon. Cheap enough to call for every line of a flood. Thread: any.
    /// </summary>
    void WakeFrames()
    {
    }

    /// <summary>The desktop's secret store for account passwords, or null where there is none to ask.</summary>
    IPasswordKeeper? Passwords => null;
}
