using System.Collections.Concurrent;
using Vimbrel.Platform;

namespace Vimbrel.Soak;

/// <summary>
/// What a session needs of the platform and no more: preferences in memory, a log that drops
/// its lines, the server setting, the system's time. Screen, keys, ads and the rest are not used
/// by a session and refuse. Thread: any.
/// </summary>
public sealed class SessionPlatform(string ircServer) : IPlatform, IPreferences, IPlatformLog, IBuildSettings
{
    private readonly ConcurrentDictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> ints = new(StringComparer.Ordinal);

    public IScreen Screen => throw new NotSupportedException();

    public IClock Clock => throw new NotSupportedException();

    public IKeyboard Keys => throw new NotSupportedException();

    public IRandomSource Random => throw new NotSupportedException();

    public IPreferences Preferences => this;

    public IPlatformLog Log => this;

    public ILinkOpener Links => throw new NotSupportedException();

    public IApplication Application => throw new NotSupportedException();

    public IBuildSettings Settings => this;

    public IAdsSdk Ads => throw new NotSupportedException();

    public TimeProvider Time => TimeProvider.System;

    public string IrcServer { get; } = ircServer;

    public string BannerAdUnit => "";

    public string InterstitialAdUnit => "";

    public string StoreLink => "";

    public string GetString(string key) => strings.GetValueOrDefault(key, "");

    public void SetString(string key, string value) => strings[key] = value;

    public int GetInt(string key) => ints.GetValueOrDefault(key);

    public void SetInt(string key, int value) => ints[key] = value;

    public void Write(string line)
    {
        // Dropped: the soak measures the session, not its log.
    }
}
