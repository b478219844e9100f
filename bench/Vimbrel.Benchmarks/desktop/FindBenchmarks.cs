using System.Buffers;
using BenchmarkDotNet.Attributes;
using Vimbrel.Benchmarks.Session;
using Vimbrel.Desktop.Transcript;

namespace Vimbrel.Benchmarks.Desktop;

/// <summary>
/// Find over a transcript of a million entries with a link in every line, in the real window on the
/// headless platform. The session and the view keep the newest 4 Mi characters of them (some 50,000
/// lines); <see cref="FindOverAMillionLinesBenchmarks"/> searches a document that holds all million. The first match must come within 100 ms however far back it lies: the newest
/// match is found from the bottom at once, the oldest (or none) costs a scan of every line, beside
/// the floor of that scan (one case-ignoring search per line and nothing else, through the same
/// <see cref="SearchValues{T}"/> that find uses, and through string.Contains, which the app's
/// invariant globalization makes about fifteen times as slow). The whole highlight
/// pass (the query typed, the match brought into view, every visible line's matches found and drawn,
/// the frame rendered) must fit in one frame, 16 ms.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class FindBenchmarks
{
    private static readonly SearchValues<string> Zebra = SearchValues.Create(["zebra"], StringComparison.OrdinalIgnoreCase);
    private BenchWindow window = null!;
    private TranscriptView view = null!;
    private bool flip;

    [GlobalSetup]
    public void Setup()
    {
        window = new BenchWindow(SampleEntries.Million, LinkedEntries.Pool, first: LinkedEntries.Needle);
        view = window.Window.Layout.ChatPanel.Transcript;
        view.OpenFind();
        window.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => window.Dispose();

    /// <summary>A query whose newest match is in one of the newest lines.</summary>
    [Benchmark]
    public bool FirstMatchNearTheEnd() => view.Find.Search("USER5", view.Document);

    /// <summary>A query whose only match is the oldest line: every line is looked at.</summary>
    [Benchmark]
    public bool FirstMatchAtTheStart() => view.Find.Search("Needle", view.Document);

    /// <summary>A query that matches nothing: every line is looked at.</summary>
    [Benchmark]
    public bool NoMatch() => view.Find.Search("zebra", view.Document);

    /// <summary>The floor of a scan: one case-ignoring search in every line's text.</summary>
    [Benchmark]
    public int FloorScanOfEveryLine()
    {
        var found = 0;
        var lines = view.Document.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Text.AsSpan().ContainsAny(Zebra))
            {
                found++;
            }
        }

        return found;
    }

    /// <summary>The same scan through string.Contains, the way that is slow here.</summary>
    [Benchmark]
    public int ScanOfEveryLineWithStringContains()
    {
        var found = 0;
        var lines = view.Document.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Text.Contains("zebra", StringComparison.OrdinalIgnoreCase))
            {
                found++;
            }
        }

        return found;
    }

    /// <summary>
    /// Typing a query into the find bar, two queries in turn that match in every visible line, and
    /// the frame that shows their highlights.
    /// </summary>
    [Benchmark]
    public void HighlightFrame()
    {
        flip = !flip;
        view.FindBar.Query.Text = flip ? "example" : "user";
        window.Frame();
    }
}

/// <summary>
/// The first find of a fresh process over a document of a million lines, the code of the search
/// not yet compiled: what a user's first Ctrl+F costs at worst. Each launch measures one search.
/// </summary>
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1)]
public class FindFreshProcessBenchmarks
{
    private readonly TranscriptFind find = new();
    private TranscriptDocument document = null!;

    [GlobalSetup]
    public void Setup() => document = LinkedEntries.MillionAfterANeedle();

    /// <summary>The first search, whose only match is the oldest line.</summary>
    [Benchmark]
    public bool FirstSearchFindsTheOldestLine() => find.Search("Needle", document);
}

/// <summary>
/// Find over a document that holds all of a million lines (no window), each with a link: the
/// worst case of a scan. The same search as in the window, without the window's bound.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class FindOverAMillionLinesBenchmarks
{
    private static readonly SearchValues<string> Zebra = SearchValues.Create(["zebra"], StringComparison.OrdinalIgnoreCase);
    private readonly TranscriptFind find = new();
    private TranscriptDocument document = null!;

    [GlobalSetup]
    public void Setup() => document = LinkedEntries.MillionAfterANeedle();

    /// <summary>A query whose newest match is in one of the newest lines.</summary>
    [Benchmark]
    public bool FirstMatchNearTheEnd() => find.Search("USER5", document);

    /// <summary>A query whose only match is the oldest line: every line is looked at.</summary>
    [Benchmark]
    public bool FirstMatchAtTheStart() => find.Search("Needle", document);

    /// <summary>A query that matches nothing: every line is looked at.</summary>
    [Benchmark]
    public bool NoMatch() => find.Search("zebra", document);

    /// <summary>The floor of a scan on one core: one case-ignoring search in every line's text.</summary>
    [Benchmark]
    public int FloorScanOfEveryLine()
    {
        var found = 0;
        var lines = document.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Text.AsSpan().ContainsAny(Zebra))
            {
                found++;
            }
        }

        return found;
    }
}
