using System.Collections.Concurrent;
using Vimbrel.Platform;

namespace Vimbrel.Testing.Platform;

/// <summary>
/// The in-memory platform for the session and screen tests. Each service can be replaced at
/// construction; the defaults keep everything in memory and record what was asked of them.
/// </summary>
public sealed class TestPlatform : IPlatform
{
    private int frameWakes;

    /// <summary>How often the session said that something the screens show changed.</summary>
    public int FrameWakes => Volatile.Read(ref frameWakes);

    public void WakeFrames() => Interlocked.Increment(ref frameWakes);

    public IScreen Screen { get; init; } = new NoScreen();

    public IClock Clock { get; init; } = new ManualClock();

    public IKeyboard Keys { get; init; } = new NoKeys();

    public IRandomSource Random { get; init; } = new SeededRandom(1234);

    public IPreferences Preferences { get; init; } = new InMemoryPreferences();

    public RecordingLog Log { get; init; } = new();

    IPlatformLog IPlatform.Log => Log;

    public RecordingLinks Links { get; init; } = new();

    ILinkOpener IPlatform.Links => Links;

    public RecordingApplication Application { get; init; } = new();

    IApplication IPlatform.Application => Application;

    public TestSettings Settings { get; init; } = new();

    public IPasswordKeeper? Passwords { get; init; }

    IBuildSettings IPlatform.Settings => Settings;

    public IAdsSdk Ads { get; init; } = new NoAds();

    /// <summary>The session's wall time and timers; a FakeTimeProvider makes them the test's.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    private sealed class NoScreen : IScreen
    {
        public IScreenObject? Find(string name) => null;
    }

    private sealed class NoKeys : IKeyboard
    {
        public bool WentDown(Key key) => false;

        public bool AnyWentDown() => false;
    }

    private sealed class NoAds : IAdsSdk
    {
        public void Initialize(Action<AdsInitializationStatus> onComplete) => throw new NotSupportedException();

        public IInterstitialAd CreateInterstitial(string adUnitId) => throw new NotSupportedException();

        public AdRequest BuildRequest() => throw new NotSupportedException();

        public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => throw new NotSupportedException();
    }
}

public sealed class ManualClock : IClock
{
    public float Time { get; set; }
}

public sealed class SeededRandom(int seed) : IRandomSource
{
    private readonly Random random = new(seed);

    public int Range(int minInclusive, int maxExclusive) => random.Next(minInclusive, maxExclusive);
}

/// <summary>A preferences store in memory; share one instance between two platforms to model a restart.</summary>
public sealed class InMemoryPreferences : IPreferences
{
    /// <summary>The preferences of a user who opted out of the rating prompt: for tests of the
    /// interstitial alone, which a showing prompt would hold back.</summary>
    public static InMemoryPreferences WithoutRatingPrompt()
    {
        InMemoryPreferences preferences = new();
        preferences.SetInt("DontAskRate", 1);
        return preferences;
    }

    public Dictionary<string, string> Strings { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);

    public string GetString(string key) => Strings.GetValueOrDefault(key, "");

    public void SetString(string key, string value) => Strings[key] = value;

    /// <summary>Every key read as an integer, in order, to show when a value is looked at.</summary>
    public List<string> IntReads { get; } = [];

    public int GetInt(string key)
    {
        IntReads.Add(key);
        return Ints.GetValueOrDefault(key, 0);
    }

    public void SetInt(string key, int value) => Ints[key] = value;
}

/// <summary>The log, kept in order; safe to write from any thread.</summary>
public sealed class RecordingLog : IPlatformLog
{
    private readonly ConcurrentQueue<string> lines = new();
    private readonly SemaphoreSlim written = new(0);

    public IReadOnlyList<string> Lines => [.. lines];

    public void Write(string line)
    {
        lines.Enqueue(line);
        written.Release();
    }

    /// <summary>
    /// Waits until a line written after the first <paramref name="skip"/> lines matches, so a test can
    /// sync on what the session logged from the client's threads; fails after <paramref name="timeout"/>.
    /// Returns the index of the matching line.
    /// </summary>
    public async Task<int> WaitForAsync(Func<string, bool> match, TimeSpan timeout, int skip = 0)
    {
        using CancellationTokenSource deadline = new(timeout);
        while (true)
        {
            string[] seen = [.. lines];
            for (int i = skip; i < seen.Length; i++)
            {
                if (match(seen[i]))
                {
                    return i;
                }
            }

            try
            {
                await written.WaitAsync(deadline.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"No matching log line within {timeout}; the log: {string.Join(" | ", seen)}");
            }
        }
    }

    /// <summary>Waits for a line exactly equal to <paramref name="line"/>.</summary>
    public Task<int> WaitForAsync(string line, TimeSpan timeout, int skip = 0) =>
        WaitForAsync(candidate => candidate == line, timeout, skip);
}

/// <summary>Always draws the same number, to pin a random choice; records the ranges asked for.</summary>
public sealed class FixedRandom(int value) : IRandomSource
{
    public List<(int Min, int MaxExclusive)> Ranges { get; } = [];

    public int Range(int minInclusive, int maxExclusive)
    {
        Ranges.Add((minInclusive, maxExclusive));
        return value;
    }
}

public sealed class RecordingLinks : ILinkOpener
{
    public List<string> Opened { get; } = [];

    public void Open(string url) => Opened.Add(url);
}

public sealed class RecordingApplication : IApplication
{
    public int QuitCount { get; private set; }

    public void Quit() => QuitCount++;
}

public sealed class TestSettings : IBuildSettings
{
    public string IrcServer { get; set; } = "127.0.0.1:1";

    public bool IrcTls { get; set; }

    public string BannerAdUnit { get; set; } = "house/banner";

    public string InterstitialAdUnit { get; set; } = "house/interstitial";

    public string StoreLink { get; set; } = "https://store.example/vimbrel";
}
