using Avalonia.Headless;
using Avalonia.Threading;
using Vimbrel.Benchmarks.Session;
using Vimbrel.Desktop;
using Vimbrel.Desktop.Ads;
using Vimbrel.Desktop.Platform;
using Vimbrel.Desktop.Runtime;
using Vimbrel.Desktop.Transcript;
using Vimbrel.Platform;
using Vimbrel.Session;

namespace Vimbrel.Benchmarks.Desktop;

/// <summary>
/// The real window on the headless platform, drawing with Skia, logged straight into the chat panel
/// with a transcript of a given length, and frames under the benchmark's control.
/// </summary>
internal sealed class BenchWindow : IDisposable
{
    private readonly ManualFrameScheduler frames = new();
    private readonly string directory;

    /// <summary>
    /// A window whose transcript holds <paramref name="first"/> (if any), then <paramref name="entries"/>
    /// entries from <paramref name="pool"/>; its session connects to <paramref name="ircServer"/> when one is named.
    /// </summary>
    public BenchWindow(int entries, TranscriptEntry[] pool, TranscriptEntry? first = null, string? ircServer = null)
    {
        HeadlessApp.EnsureStarted();
        directory = Directory.CreateTempSubdirectory("vimbrel-bench-").FullName;
        var log = new DiscardLog();
        var time = new StoppedTime();
        var platform = new DesktopPlatform(
            new JsonPreferencesStore(Path.Combine(directory, "prefs.json"), log),
            log,
            new XdgLinkOpener(log),
            ircServer is null ? AssemblySettings.FromAssembly(typeof(DesktopPlatform).Assembly) : new ServerSettings(ircServer),
            new HouseAds(log, time),
            time);
        Window = new MainWindow(platform, null, null, frames);
        Window.Show();
        Session = Window.Layout.Session;
        if (first is not null)
        {
            Session.Append(first);
        }

        for (var i = 0; i < entries; i++)
        {
            Session.Append(pool[i % pool.Length]);
        }

        // Straight into the chat panel as a login would leave it, without a network.
        platform.Preferences.SetString("LastRoomVisitedName", "Lobby");
        Window.Layout.Chat.StartManager();
        platform.Screen.Find("ChatPanelObj")!.SetActive(true);
        platform.Screen.Find("LoginPanelObj")!.SetActive(false);
        Frame();
        Frame();
    }

    public MainWindow Window { get; }

    public IrcManager Session { get; }

    /// <summary>Runs one frame of the behaviours and lets Avalonia lay out and render it.</summary>
    public void Frame()
    {
        frames.RunFrame();
        Settle();
    }

    /// <summary>Runs one frame of the behaviours and lays it out, without drawing.</summary>
    public void LayOutFrame()
    {
        frames.RunFrame();
        Dispatcher.UIThread.RunJobs();
        Window.UpdateLayout();
    }

    public static void Settle()
    {
        Dispatcher.UIThread.RunJobs();
        AvaloniaHeadlessPlatform.ForceRenderTimerTick();
        Dispatcher.UIThread.RunJobs();
    }

    public void Dispose()
    {
        Window.Close();
        Settle();
        Directory.Delete(directory, recursive: true);
    }

    private sealed class ServerSettings(string ircServer) : IBuildSettings
    {
        public string IrcServer => ircServer;

        public string BannerAdUnit => "house/banner";

        public string InterstitialAdUnit => "house/interstitial";

        public string StoreLink => "https://vimbrel.example/store";
    }

    /// <summary>A clock that stays at the start, so no rating prompt or interstitial comes into the frames.</summary>
    private sealed class StoppedTime : TimeProvider
    {
        public override long GetTimestamp() => 0;
    }

    private sealed class DiscardLog : IPlatformLog
    {
        public void Write(string line)
        {
        }
    }
}

/// <summary>Sample entries with a web link in every line, the same length as the plain ones.</summary>
internal static class LinkedEntries
{
    public static readonly TranscriptEntry[] Pool = [.. Enumerable.Range(0, 1024).Select(Make)];

    /// <summary>The one line of the needle.</summary>
    public static readonly TranscriptEntry Needle = Entries.Message(default, "ann", "the needle is only here", mentionsMe: false);

    /// <summary>
    /// A document of all of a million linked lines (no window) after one oldest line that alone holds
    /// "needle": the worst case of a scan, for the find benchmarks.
    /// </summary>
    public static TranscriptDocument MillionAfterANeedle()
    {
        var transcript = new Vimbrel.Session.Transcript(int.MaxValue);
        transcript.Append(Needle);
        for (var i = 0; i < SampleEntries.Million; i++)
        {
            transcript.Append(Pool[i % Pool.Length]);
        }

        var document = new TranscriptDocument();
        document.Apply(transcript.ReadChanges(TranscriptMark.None));
        return document;
    }

    private static TranscriptEntry Make(int i)
    {
        string nickname = $"user{i % 97}";
        string text = $"see https://example.test/p/{i}?a=1&b=2 ";
        int head = $"<color=#858585>{nickname}</color>: ".Length + text.Length + 4;
        return Entries.Message(default, nickname, text + new string('x', Math.Max(1, SampleEntries.EntryLength + 20 - head - 1)), mentionsMe: false);
    }
}
