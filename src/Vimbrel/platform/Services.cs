namespace Vimbrel.Platform;

/// <summary>
/// The persistent preferences store. An absent string reads as "", an absent integer as 0.
/// Thread: UI thread (the session reads "myName" from there too).
/// </summary>
public interface IPreferences
{
    /// <summary>The string under <paramref name="key"/>, or "" when absent.</summary>
    string GetString(string key);

    /// <summary>Stores a string under <paramref name="key"/>.</summary>
    void SetString(string key, string value);

    /// <summary>The integer under <paramref name="key"/>, or 0 when absent.</summary>
    int GetInt(string key);

    /// <summary>Stores an integer under <paramref name="key"/>.</summary>
    void SetInt(string key, int value);
}

/// <summary>The platform log: one line per call. Thread: any.</summary>
public interface IPlatformLog
{
    /// <summary>Writes one diagnostic line.</summary>
    void Write(string line);
}

/// <summary>Settings that the build supplies. Thread: any.</summary>
public interface IBuildSettings
{
    /// <summary>The IRC server: HOST, HOST:PORT, [IPV6]:PORT or IPV6; without a port the client's
    /// standard one (6667, or 6697 over TLS).</summary>
    string IrcServer { get; }

    /// <summary>Whether the connection is wrapped in TLS, its certificate checked against the host
    /// name and the system's trust store. Off unless the build or the command line turns it on.</summary>
    bool IrcTls => false;

    /// <summary>A nickname the login panel offers for this run instead of the stored one; "" for none.</summary>
    string StartNickname => "";

    /// <summary>A room the login panel selects for this run instead of the stored one; "" for none.</summary>
    string StartRoom => "";

    /// <summary>The banner's ad unit id.</summary>
    string BannerAdUnit { get; }

    /// <summary>The interstitial's ad unit id.</summary>
    string InterstitialAdUnit { get; }

    /// <summary>The app's store page.</summary>
    string StoreLink { get; }
}

/// <summary>The clock: seconds since the application started, one value for a whole frame. UI thread.</summary>
public interface IClock
{
    /// <summary>Seconds since start.</summary>
    float Time { get; }
}

/// <summary>Keys the screens react to.</summary>
public enum Key
{
    /// <summary>The main Return (Enter) key.</summary>
    Return,

    /// <summary>The Enter key of the numeric keypad.</summary>
    KeypadEnter,

    /// <summary>The Escape key, reported like the others.</summary>
    Escape,
}

/// <summary>Key input of the current frame. UI thread.</summary>
public interface IKeyboard
{
    /// <summary>True when <paramref name="key"/> went down in this frame; a held key counts once.</summary>
    bool WentDown(Key key);

    /// <summary>True when any key at all went down in this frame, typing included; auto-repeat counts too.</summary>
    bool AnyWentDown();
}

/// <summary>Random integers for the screens. UI thread.</summary>
public interface IRandomSource
{
    /// <summary>A uniform integer from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> - 1.</summary>
    int Range(int minInclusive, int maxExclusive);
}

/// <summary>Opens links in the user's browser. UI thread.</summary>
public interface ILinkOpener
{
    /// <summary>Opens <paramref name="url"/>; anything but an http or https address is refused and logged.</summary>
    void Open(string url);
}

/// <summary>The running application. UI thread.</summary>
public interface IApplication
{
    /// <summary>Ends the application after the current frame.</summary>
    void Quit();
}

/// <summary>
/// Keeps account passwords between runs in the desktop's own secret store, where one answers; the
/// app stores them nowhere else. Thread: any; every call runs in the background and never faults:
/// a store that fails or is locked reads as having nothing.
/// </summary>
public interface IPasswordKeeper
{
    /// <summary>Whether a secret store answers on this desktop (asked once per run).</summary>
    Task<bool> IsAvailableAsync();

    /// <summary>The password kept for <paramref name="nickname"/>, or null.</summary>
    Task<string?> LoadAsync(string nickname);

    /// <summary>Keeps <paramref name="password"/> for <paramref name="nickname"/>, replacing one kept before.</summary>
    Task SaveAsync(string nickname, string password);

    /// <summary>Forgets the password kept for <paramref name="nickname"/>, if any.</summary>
    Task ForgetAsync(string nickname);
}
