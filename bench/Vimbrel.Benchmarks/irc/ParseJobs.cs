using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;

namespace Vimbrel.Benchmarks.Irc;

/// <summary>
/// The jobs of the parse benchmarks: warmed, in three processes (where a process's 200 MB of
/// lines lands in memory moves its figure by a few per cent, so one process is not enough), and
/// fresh, the first million lines of each of six new processes, which pays the JIT as the
/// client's first seconds do.
/// </summary>
public sealed class ParseJobs : ManualConfig
{
    public ParseJobs()
    {
        AddJob(Job.Default.WithLaunchCount(3).WithWarmupCount(3).WithIterationCount(10).WithId("Warm"));
        AddJob(Job.Default.WithStrategy(RunStrategy.ColdStart).WithLaunchCount(6).WithWarmupCount(0).WithIterationCount(1).WithId("Fresh"));
    }
}
