using System.Diagnostics;
using System.Globalization;
using Vimbrel.Benchmarks.Irc;

namespace Vimbrel.Soak;

/// <summary>
/// The session's figures measured by the program itself, for the build the app ships (compiled
/// ahead of time, where the benchmark harness can only run the JIT): each round reads the flood
/// server's whole flood twice, first with the bare line counter (the floor, in the same round),
/// then with a session as the login leaves it, and prints both rates, their ratio and the bytes the
/// process allocated per line during the session's read. The first round is the fresh process.
/// With <c>clientOnly</c> the second read is the socket benchmark's client alone instead
/// (<see cref="FloodClient"/>), for the client's figures.
/// </summary>
public static class SessionFigures
{
    /// <summary>Runs <paramref name="rounds"/> rounds on the flood of <paramref name="lines"/> lines at <paramref name="address"/>.</summary>
    public static async Task<int> RunAsync(string address, long lines, int rounds, bool readEachFrame, bool clientOnly = false)
    {
        int port = int.Parse(address[(address.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);
        for (int round = 1; round <= rounds; round++)
        {
            var clock = Stopwatch.StartNew();
            long counted = LineCounter.CountLines(port);
            double floor = clock.Elapsed.TotalNanoseconds / counted;

            long allocated = GC.GetTotalAllocatedBytes(precise: true);
            var processor = Environment.CpuUsage.TotalTime;
            clock.Restart();
            if (clientOnly)
            {
                await FloodClient.ReadAsync(address).ConfigureAwait(false);
            }
            else
            {
                await SessionRun.UntilClosedAsync(address, readEachFrame).ConfigureAwait(false);
            }

            double session = clock.Elapsed.TotalNanoseconds / lines;

            // The processor time of the whole process (every thread, the kernel's share too): on a
            // shared machine it moves less than the elapsed time, which waits for a core.
            double cpu = (Environment.CpuUsage.TotalTime - processor).TotalNanoseconds / lines;
            double bytes = (GC.GetTotalAllocatedBytes(precise: true) - allocated) / (double)lines;
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"round {round}: {(clientOnly ? "client" : "session")} {session:F0} ns/line ({1000 / session:F2} M/s), {bytes:F0} B/line, {cpu:F0} ns/line of processor time; floor {floor:F0} ns/line ({1000 / floor:F2} M/s); {session / floor:F2} x floor; {GC.CollectionCount(0)} gen0, {GC.CollectionCount(1)} gen1, {GC.CollectionCount(2)} gen2 so far"));
        }

        return 0;
    }
}
