using BenchmarkDotNet.Attributes;
using Vimbrel.Irc;

namespace Vimbrel.Benchmarks.Irc;

/// <summary>
/// Parse throughput on one core: a million tagged PRIVMSG lines per operation set, reported per
/// line (divide 1 s by the mean for lines per second); the memory diagnoser gives bytes per line.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class ParseBenchmarks
{
    private string[] lines = [];

    [GlobalSetup]
    public void Setup() => lines = SampleLines.Build(SampleLines.Million);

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
}
