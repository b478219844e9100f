using Avalonia;
using Avalonia.Headless;
using BenchmarkDotNet.Attributes;
using Vimbrel.Benchmarks.Session;
using Vimbrel.Session;

namespace Vimbrel.Benchmarks.Desktop;

/// <summary>
/// One frame of the real window on the headless platform while the room talks: one new entry reaches
/// the session, the frame loop runs every component's step (the chat screen takes the new tail into
/// the transcript view), and Avalonia lays out and renders the frame with Skia. Every line shows its
/// time; with <see cref="Links"/> every line also carries a web link, drawn as one. The cost per
/// frame must not depend on how long the transcript already is. Each measured frame adds a line, so
/// the shorter transcript grows by a few thousand lines over a run; that only favours the long one less.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class FrameBenchmarks
{
    private BenchWindow window = null!;
    private TranscriptEntry[] pool = null!;
    private int next;

    /// <summary>Entries in the transcript before the measured frames.</summary>
    [Params(1_000, SampleEntries.Million)]
    public int Entries { get; set; }

    /// <summary>Whether every entry holds a web link.</summary>
    [Params(false, true)]
    public bool Links { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        pool = Links ? LinkedEntries.Pool : SampleEntries.Pool;
        window = new BenchWindow(Entries, pool);
    }

    [GlobalCleanup]
    public void Cleanup() => window.Dispose();

    /// <summary>A frame in which one entry arrived.</summary>
    [Benchmark]
    public void FrameWithOneNewEntry()
    {
        window.Session.Append(pool[next++ % pool.Length]);
        window.Frame();
    }

    /// <summary>
    /// The same frame laid out but not drawn: the app's own cost (the components' steps, the view's
    /// update and the layout of what changed) without the headless platform's software rendering.
    /// </summary>
    [Benchmark]
    public void FrameWithOneNewEntryLaidOutOnly()
    {
        window.Session.Append(pool[next++ % pool.Length]);
        window.LayOutFrame();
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
