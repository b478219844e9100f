namespace Vimbrel.Platform;

/// <summary>
/// A scripted component of a screen object: the runtime calls <see cref="Start"/> once before the
/// first frame, <see cref="Update"/> once per frame and <see cref="OnApplicationQuit"/> once at the end.
/// All on the UI thread.
/// </summary>
public abstract class Behaviour
{
    /// <summary>Makes a component bound to the platform.</summary>
    protected Behaviour(IPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        Platform = platform;
    }

    /// <summary>The platform services.</summary>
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
    /// <summary>The screen's objects.</summary>
    IScreen Screen { get; }

    /// <summary>The frame clock.</summary>
    IClock Clock { get; }

    /// <summary>This frame's keys.</summary>
    IKeyboard Keys { get; }

    /// <summary>Random integers.</summary>
    IRandomSource Random { get; }

    /// <summary>The preferences store.</summary>
    IPreferences Preferences { get; }

    /// <summary>The log.</summary>
    IPlatformLog Log { get; }

    /// <summary>The link opener.</summary>
    ILinkOpener Links { get; }

    /// <summary>The application.</summary>
    IApplication Application { get; }

    /// <summary>Build settings.</summary>
    IBuildSettings Settings { get; }

    /// <summary>The advertising layer.</summary>
    IAdsSdk Ads { get; }

    /// <summary>Wall time and timers for the session: the times of transcript lines and the IRC
    /// client's ticks. Thread: any.</summary>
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
