using BenchmarkDotNet.Attributes;
using Vimbrel.Desktop.Transcript;
using Vimbrel.Session;

namespace Vimbrel.Benchmarks.Desktop;

/// <summary>
/// What a line's text costs before it is drawn, by its length: the link scan of an address that ends
/// in a long run of closing brackets (each one trimmed, so a scan that recounts the brackets for every
/// trimmed character grows with the square of the length), and the formatting reader on a line that
/// changes its colour every few characters. Both should grow in proportion to the length; the
/// floor is one vectorised pass over each text, counting its brackets and colour codes.
/// </summary>
[MemoryDiagnoser]
public class LineTextBenchmarks
{
    private string address = "";
    private string formatted = "";

    /// <summary>The characters of the line.</summary>
    [Params(1_000, 10_000, 100_000)]
    public int Length { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        const string start = "see https://example.test/a";
        address = start + new string(')', Length - start.Length);
        var text = new System.Text.StringBuilder(Length);
        for (int i = 0; text.Length < Length; i++)
        {
            text.Append('\u0003').Append((i % 16).ToString("D2", System.Globalization.CultureInfo.InvariantCulture)).Append("ab\u0002c\u0002 ");
        }

        formatted = text.ToString(0, Length);
    }

    [Benchmark(Baseline = true)]
    public int Floor() => address.AsSpan().Count(')') + formatted.AsSpan().Count('\u0003');

    [Benchmark]
    public int LinkScan() => TranscriptLinks.In(address).Count;

    [Benchmark]
    public int FormattingRead() => FormattingCodes.Read(formatted).Spans.Count;
}
