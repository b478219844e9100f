using Avalonia;
using Avalonia.Controls;
using Avalonia.Media;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vimbrel.Benchmarks.Session;

namespace Vimbrel.Benchmarks.Desktop;

/// <summary>
/// One frame of the real window on the headless platform in which a flood's 10,000 new entries
/// reached the session since the last frame (what the reading thread does between two frames at
/// 600,000 lines a second): the chat screen takes the new tail into the transcript view in one append,
/// the view parses it, drops what the window no longer keeps, and Avalonia lays out and draws the
/// frame. The entries arrive in the iteration's setup, so each invocation is that one frame. With a
/// full transcript every such frame also drops as many old lines as it adds; scrolled up, the view
/// also holds the reader's line in place. The floor is what the toolkit itself does in such
/// a frame: a window of the same size whose plain text blocks, as many as the transcript shows rows,
/// all get a new line of the same length, laid out and drawn.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 20)]
[MemoryDiagnoser]
public class FloodFrameBenchmarks
{
    private const int NewEntries = 10_000;

    private BenchWindow window = null!;
    private Window floor = null!;
    private TextBlock[] floorLines = [];
    private int next;

    /// <summary>Entries in the transcript before the flood: a few, or enough that the window is full.</summary>
    [Params(1_000, SampleEntries.Million)]
    public int Entries { get; set; }

    /// <summary>Whether the view follows the newest line or the reader has scrolled up.</summary>
    [Params(true, false)]
    public bool Following { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        window = new BenchWindow(Entries, SampleEntries.Pool);
        if (!Following)
        {
            var scroller = window.Window.Layout.ChatPanel.Transcript.Scroller;
            scroller.Offset = new Vector(0, scroller.Offset.Y / 2);
            window.Frame();
            window.Frame();
        }

        var transcript = window.Window.Layout.ChatPanel.Transcript;
        int shown = transcript.Items.GetRealizedContainers().Count(row => row.IsVisible);
        floorLines = [.. Enumerable.Range(0, shown).Select(_ => new TextBlock { TextWrapping = TextWrapping.Wrap })];
        var panel = new StackPanel();
        panel.Children.AddRange(floorLines);
        floor = new Window { Width = window.Window.Width, Height = window.Window.Height, Content = panel };
        floor.Show();
        BenchWindow.Settle();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        floor.Close();
        window.Dispose();
    }

    [IterationSetup(Target = nameof(FrameAfterTenThousandEntries))]
    public void Flood()
    {
        for (int i = 0; i < NewEntries; i++)
        {
            window.Session.Append(SampleEntries.Pool[next++ % SampleEntries.Pool.Length]);
        }
    }

    /// <summary>The frame that shows the 10,000 entries.</summary>
    [Benchmark]
    public bool FrameAfterTenThousandEntries()
    {
        window.Frame();
        return window.Window.Layout.ChatPanel.Transcript.FollowsBottom;
    }

    /// <summary>The floor: as many plain text blocks as rows shown, each with a new line, laid out and drawn.</summary>
    [Benchmark]
    public void FloorScreenfulOfNewPlainLines()
    {
        foreach (var line in floorLines)
        {
            var entry = SampleEntries.Pool[next++ % SampleEntries.Pool.Length];
            line.Text = entry.Sender + ": " + entry.Text;
        }

        BenchWindow.Settle();
    }
}
