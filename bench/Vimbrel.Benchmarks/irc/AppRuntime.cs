using BenchmarkDotNet.Jobs;

namespace Vimbrel.Benchmarks.Irc;

/// <summary>
/// The runtime settings the app's launchers (scripts/run.sh, the launcher scripts/install.sh
/// writes) put in its environment, because the runtime reads them from nowhere else. Keep the
/// three in step.
/// </summary>
internal static class AppRuntime
{
    public static readonly (string Name, string Value)[] Variables =
    [
        ("DOTNET_GCgen0size", "0x4000000"),
    ];

    public static Job Apply(Job job)
    {
        foreach (var (name, value) in Variables)
        {
            job = job.WithEnvironmentVariable(name, value);
        }

        return job;
    }
}
