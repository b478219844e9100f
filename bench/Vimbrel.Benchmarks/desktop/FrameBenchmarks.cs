using Avalonia;
using Avalonia.Headless;
using Avalonia.Threading;
using BenchmarkDotNet.Attributes;
using Vimbrel.Benchmarks.Session;
using Vimbrel.Desktop;
using Vimbrel.Desktop.Ads;
using Vimbrel.Desktop.Platform;
using Vimbrel.Desktop.Runtime;
using Vimbrel.Platform;
using Vimbrel.Session;

namespace Vimbrel.Benchmarks.Desktop;

/// <summary>
/// One frame of the real window on the headless platform while the room talks: one new entry reaches
/// the session, the frame loop runs every component's step (the chat screen takes the new tail into
/// the transcript view), and Avalonia lays out and renders the frame with Skia. The cost per frame
/// must not depend on how long the transcript already is. Each measured frame adds a line, so the
/// shorter transcript grows by a few thousand lines over a run; that only favours the long one less.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class FrameBenchmarks
{
    private readonly ManualFrameScheduler frames = new();
    private MainWindow window = null!;
    private IrcManager session = null!;
    private string directory = null!;
    private int next;

    /// <summary>Entries in the transcript before the measured frames.</summary>
    [Params(1_000, SampleEntries.Million)]
    public int Entries { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        HeadlessApp.EnsureStarted();
        directory = Directory.CreateTempSubdirectory("vimbrel-bench-").FullName;
        var log = new DiscardLog();
        var time = new StoppedTime();
        var platform = new DesktopPlatform(
            new JsonPreferencesStore(Path.Combine(directory, "prefs.json"), log),
            log,
            new XdgLinkOpener(log),
            AssemblySettings.FromAssembly(typeof(DesktopPlatform).Assembly),
            new HouseAds(log, time),
            time);
        window = new MainWindow(platform, null, null, frames);
        window.Show();
        session = window.Layout.Session;
        for (var i = 0; i < Entries; i++)
        {
            session.Append(SampleEntries.Pool[i % SampleEntries.Pool.Length]);
        }

        // Straight into the chat panel as a login would leave it, without a network.
        platform.Preferences.SetString("LastRoomVisitedName", "Lobby");
        window.Layout.Chat.StartManager();
        platform.Screen.Find("ChatPanelObj")!.SetActive(true);
        platform.Screen.Find("LoginPanelObj")!.SetActive(false);
        Frame();
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        window.Close();
        Settle();
        Directory.Delete(directory, recursive: true);
    }

    /// <summary>A frame in which one entry arrived.</summary>
    [Benchmark]
    public void FrameWithOneNewEntry()
    {
        session.Append(SampleEntries.Pool[next++ % SampleEntries.Pool.Length]);
        Frame();
    }

    /// <summary>
    /// The same frame laid out but not drawn: the app's own cost (the components' steps, the view's
    /// update and the layout of what changed) without the headless platform's software rendering.
    /// </summary>
    [Benchmark]
    public void FrameWithOneNewEntryLaidOutOnly()
    {
        session.Append(SampleEntries.Pool[next++ % SampleEntries.Pool.Length]);
        frames.RunFrame();
        Dispatcher.UIThread.RunJobs();
        window.UpdateLayout();
    }

    private void Frame()
    {
        frames.RunFrame();
        Settle();
    }

    private static void Settle()
    {
        Dispatcher.UIThread.RunJobs();
        AvaloniaHeadlessPlatform.ForceRenderTimerTick();
        Dispatcher.UIThread.RunJobs();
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

/// <summary>The desktop app moved onto the headless platform, still drawing with Skia; started once per process on the calling thread.</summary>
internal static class HeadlessApp
{
    private static bool started;

    public static void EnsureStarted()
    {
        if (started)
        {
            return;
        }

        started = true;
        Vimbrel.Desktop.Program.BuildAvaloniaApp()
            .UseSkia()
            .UseHarfBuzz()
            .UseHeadless(new AvaloniaHeadlessPlatformOptions { UseHeadlessDrawing = false })
            .SetupWithoutStarting();
    }
}
