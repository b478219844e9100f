using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;

namespace Vimbrel.Benchmarks.Irc;

/// <summary>
/// The jobs of the socket benchmarks: the warmed figure (the code tiered up, the pool and buffers
/// grown), and the figure of a fresh process (one run per process, so it pays the JIT and the
/// first growth), the latter also under the runtime's tiering settings, which change it most:
/// without the instrumented tier, fully optimised from the start, tiering up without the usual
/// 100 ms wait, and without the framework's precompiled code.
/// </summary>
public sealed class SocketJobs : ManualConfig
{
    public SocketJobs()
    {
        AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(10).WithId("Warm"));
        var fresh = Job.Default.WithStrategy(RunStrategy.ColdStart).WithLaunchCount(6).WithWarmupCount(0).WithIterationCount(1);
        AddJob(fresh.WithId("Fresh"));
        AddJob(fresh.WithEnvironmentVariable("DOTNET_TieredPGO", "0").WithId("Fresh-NoPGO"));
        AddJob(fresh.WithEnvironmentVariable("DOTNET_TieredCompilation", "0").WithId("Fresh-NoTiering"));
        AddJob(fresh.WithEnvironmentVariable("DOTNET_TC_CallCountingDelayMs", "0").WithId("Fresh-TierUpAtOnce"));
        AddJob(fresh.WithEnvironmentVariable("DOTNET_ReadyToRun", "0").WithId("Fresh-NoR2R"));
        WithOptions(ConfigOptions.DisableOptimizationsValidator);
    }
}
