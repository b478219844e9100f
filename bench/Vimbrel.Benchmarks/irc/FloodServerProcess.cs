using System.Diagnostics;
using System.Globalization;

namespace Vimbrel.Benchmarks.Irc;

/// <summary>
/// The flood server (bench/Vimbrel.FloodServer) running as a child process on a free port of
/// 127.0.0.1. Every connection to it gets the whole flood, then the server's close. Disposing
/// closes its standard input, which ends it, and kills it if it lingers.
/// </summary>
public sealed class FloodServerProcess : IDisposable
{
    private readonly Process process;

    private FloodServerProcess(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    /// <summary>The port it listens on.</summary>
    public int Port { get; }

    /// <summary>"127.0.0.1:port", the address a client is given.</summary>
    public string Address => "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Starts a flood of arguments such as "messages 1000000 10000" or "names 100000" and
    /// waits until it listens (it builds its bytes first).</summary>
    public static FloodServerProcess Start(params string[] flood)
    {
        var server = Path.Combine(AppContext.BaseDirectory, "Vimbrel.FloodServer.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(server);
        foreach (var argument in flood)
        {
            start.ArgumentList.Add(argument);
        }

        // The server is not what is measured: it must not change with the settings under test.
        foreach (var name in new[] { "DOTNET_TieredPGO", "DOTNET_TieredCompilation", "DOTNET_ReadyToRun", "DOTNET_TC_CallCountingDelayMs", "DOTNET_GCgen0size" })
        {
            start.Environment.Remove(name);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("The flood server did not start.");
        var first = process.StandardOutput.ReadLine();
        if (first is null || !first.StartsWith("listening ", StringComparison.Ordinal))
        {
            process.Kill();
            throw new InvalidOperationException("The flood server said: " + first);
        }

        return new FloodServerProcess(process, int.Parse(first["listening ".Length..], CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        process.StandardInput.Close();
        if (!process.WaitForExit(TimeSpan.FromSeconds(5)))
        {
            process.Kill();
        }

        process.Dispose();
    }
}
