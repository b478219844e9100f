using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;

namespace Vimbrel.Benchmarks.Irc;

/// <summary>
/// The jobs of the socket benchmarks: the warmed figure (the code tiered up, the pool and buffers
/// grown), and the figure of a fresh process (one run per process, so it pays the JIT and the
/// first growth). Each is measured with the runtime's defaults and with the settings the app's
/// launchers run it with (<see cref="AppRuntime"/>; the jobs named "-App"), so both figures are
/// the app's own.
/// With VIMBREL_BENCH_SWEEP=1 they are also measured under each runtime setting that was weighed
/// for the app: the fresh process without the instrumented tier, fully optimised from the start,
/// tiering up without the usual 100 ms wait, and without the framework's precompiled code; the
/// warm one under larger first-generation budgets of the collector and without its background
/// collections. (A sweep of one socket benchmark takes a quarter of an hour.)
/// </summary>
public class SocketJobs : ManualConfig
{
    public SocketJobs()
        : this(warmupCount: 3)
    {
    }

    /// <param name="warmupCount">The warm job's rounds before it measures: enough for the code of
    /// one round to reach its optimised tier.</param>
    protected SocketJobs(int warmupCount)
    {
        var warm = Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(warmupCount).WithIterationCount(10);
        var fresh = Job.Default.WithStrategy(RunStrategy.ColdStart).WithLaunchCount(6).WithWarmupCount(0).WithIterationCount(1);
        AddJob(warm.WithId("Warm"));
        AddJob(AppRuntime.Apply(warm).WithId("Warm-App"));
        AddJob(fresh.WithId("Fresh"));
        AddJob(AppRuntime.Apply(fresh).WithId("Fresh-App"));
        if (Environment.GetEnvironmentVariable("VIMBREL_BENCH_SWEEP") == "1")
        {
            AddJob(fresh.WithEnvironmentVariable("DOTNET_TieredPGO", "0").WithId("Fresh-NoPGO"));
            AddJob(fresh.WithEnvironmentVariable("DOTNET_TieredCompilation", "0").WithId("Fresh-NoTiering"));
            AddJob(fresh.WithEnvironmentVariable("DOTNET_TC_CallCountingDelayMs", "0").WithId("Fresh-TierUpAtOnce"));
            AddJob(fresh.WithEnvironmentVariable("DOTNET_ReadyToRun", "0").WithId("Fresh-NoR2R"));
            AddJob(warm.WithEnvironmentVariable("DOTNET_GCgen0size", "0x2000000").WithId("Warm-Gen0-32M"));
            AddJob(warm.WithEnvironmentVariable("DOTNET_GCgen0size", "0x4000000").WithId("Warm-Gen0-64M"));
            AddJob(warm.WithEnvironmentVariable("DOTNET_GCgen0size", "0x10000000").WithId("Warm-Gen0-256M"));
            AddJob(warm.WithGcConcurrent(false).WithId("Warm-NonConcurrentGC"));
        }

        WithOptions(ConfigOptions.DisableOptimizationsValidator);
    }
}
