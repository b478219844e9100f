using BenchmarkDotNet.Attributes;
using Vimbrel.Irc.Parsing;
using Vimbrel.Irc.Transport;

namespace Vimbrel.Benchmarks.Irc;

/// <summary>
/// Parse throughput on one core: a million tagged PRIVMSG lines per operation set, reported per
/// line (divide 1 s by the mean for lines per second); the memory diagnoser gives bytes per line.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ParseJobs))]
public class ParseBenchmarks
{
    private string[] lines = [];
    private byte[][] utf8 = [];
    private IrcMessage refilled = null!;
    private readonly byte[] floorBuffer = new byte[LineReader.MaxLineLength];

    [GlobalSetup]
    public void Setup()
    {
        lines = SampleLines.Build(SampleLines.Million);
        utf8 = [.. lines.Select(System.Text.Encoding.UTF8.GetBytes)];
        refilled = IrcMessage.ForRefilling(LineReader.MaxLineLength);
    }

    [Benchmark(OperationsPerInvoke = SampleLines.Million)]
    public int ParseMillionLines()
    {
        int parameters = 0;
        foreach (var line in lines)
        {
            parameters += IrcMessage.Parse(line).Parameters.Count;
        }

        return parameters;
    }

    // Tags are cut into pairs on first use; this is the cost when every line's tags are read, each
    // key and value.
    [Benchmark(OperationsPerInvoke = SampleLines.Million)]
    public int ParseMillionLinesAndReadTags()
    {
        int length = 0;
        foreach (var line in lines)
        {
            foreach (var (key, value) in IrcMessage.Parse(line).Tags)
            {
                length += key.Length + (value?.Length ?? 0);
            }
        }

        return length;
    }

    // The same reading in place: every key and value as slices of the line, each value unescaped
    // into one buffer of the reader's (a line is at most 8 KB of tags, so no value is longer).
    [Benchmark(OperationsPerInvoke = SampleLines.Million)]
    public int ParseMillionLinesAndReadTagsInPlace()
    {
        Span<char> value = stackalloc char[MaxTagSection];
        int length = 0;
        foreach (var line in lines)
        {
            foreach (var tag in IrcMessage.Parse(line).ReadTags())
            {
                length += tag.Key.Length + tag.CopyValueTo(value);
            }
        }

        return length;
    }

    // One tag asked for by name, its value as a string: what a handler reading the account pays.
    [Benchmark(OperationsPerInvoke = SampleLines.Million)]
    public int ParseMillionLinesAndGetOneTag()
    {
        int length = 0;
        foreach (var line in lines)
        {
            length += IrcMessage.Parse(line).TryGetTag("account", out var account) ? account!.Length : 0;
        }

        return length;
    }

    // The floor of the refilled roads, what the machine itself does with these lines: each one's
    // bytes copied into a buffer of the holder's size and looked at once (a search for a byte no
    // line has), with nothing parsed.
    [Benchmark(OperationsPerInvoke = SampleLines.Million)]
    public int FloorCopyAndScanMillionLines()
    {
        int found = 0;
        foreach (var line in utf8)
        {
            line.CopyTo(floorBuffer, 0);
            found += floorBuffer.AsSpan(0, line.Length).IndexOf((byte)0);
        }

        return found;
    }

    // The reader's own road: each line's bytes parsed into one message refilled line after line,
    // every key and value read in place.
    [Benchmark(OperationsPerInvoke = SampleLines.Million)]
    public int RefillMillionLinesAndReadTagsInPlace()
    {
        Span<char> value = stackalloc char[MaxTagSection];
        int length = 0;
        foreach (var line in utf8)
        {
            refilled.Refill(line);
            foreach (var tag in refilled.ReadTags())
            {
                length += tag.Key.Length + tag.CopyValueTo(value);
            }
        }

        return length;
    }

    // The same read as UTF-8, for a reader that wants bytes: no tag section decoded into
    // characters, each value unescaped into a byte buffer.
    [Benchmark(OperationsPerInvoke = SampleLines.Million)]
    public int RefillMillionLinesAndReadTagsUtf8()
    {
        Span<byte> value = stackalloc byte[MaxTagSection];
        int length = 0;
        foreach (var line in utf8)
        {
            refilled.Refill(line);
            foreach (var tag in refilled.ReadTagsUtf8())
            {
                length += tag.Key.Length + tag.CopyValueTo(value);
            }
        }

        return length;
    }

    // The same, each value made a string, as a reader that keeps them pays.
    [Benchmark(OperationsPerInvoke = SampleLines.Million)]
    public int RefillMillionLinesAndReadTagValues()
    {
        int length = 0;
        foreach (var line in utf8)
        {
            refilled.Refill(line);
            foreach (var tag in refilled.ReadTags())
            {
                length += tag.Key.Length + (tag.Value?.Length ?? 0);
            }
        }

        return length;
    }

    private const int MaxTagSection = 8191;
}
