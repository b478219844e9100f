using System.Diagnostics;
using System.Globalization;
using Vimbrel.Benchmarks.Irc;
using Vimbrel.Irc.Conversation;

namespace Vimbrel.Soak;

/// <summary>
/// The client's figures measured by the program itself, for the build the app ships (compiled
/// ahead of time, where the benchmark harness can only run the JIT): each round reads the flood
/// server's whole flood twice, first with the bare line counter (the floor, in the same round),
/// then with one client alone as the socket benchmark runs it (the sender learned into the pool,
/// the message event read by a subscriber), and prints both, their ratio and the bytes the process
/// allocated per line during the client's read. The first round is the fresh process.
/// </summary>
public static class ClientFigures
{
    /// <summary>Runs <paramref name="rounds"/> rounds on the flood of <paramref name="lines"/> lines at <paramref name="address"/>.</summary>
    public static async Task<int> RunAsync(string address, long lines, int rounds)
    {
        int port = int.Parse(address[(address.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);
        for (int round = 1; round <= rounds; round++)
        {
            var clock = Stopwatch.StartNew();
            long counted = LineCounter.CountLines(port);
            double floor = clock.Elapsed.TotalNanoseconds / counted;

            long allocated = GC.GetTotalAllocatedBytes(precise: true);
            clock.Restart();
            long messages = await ReadFloodAsync(address).ConfigureAwait(false);
            double client = clock.Elapsed.TotalNanoseconds / messages;
            double bytes = (GC.GetTotalAllocatedBytes(precise: true) - allocated) / (double)messages;
            if (messages != lines)
            {
                Console.Error.WriteLine($"round {round}: the client saw {messages} of {lines} lines");
                return 1;
            }

            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"round {round}: client {client:F0} ns/line ({1000 / client:F2} M/s), {bytes:F0} B/line; floor {floor:F0} ns/line ({1000 / floor:F2} M/s); {client / floor:F2} x floor; {GC.CollectionCount(0)} gen0, {GC.CollectionCount(1)} gen1, {GC.CollectionCount(2)} gen2 so far"));
        }

        return 0;
    }

    // One client on the flood until the server closes, with the socket benchmark's subscriber.
    private static async Task<long> ReadFloodAsync(string address)
    {
        var client = new IrcClient(address, new IrcIdentity("bench", "bench", "bench"));
        long messages = 0;
        var closed = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.PrivateMessageReceived += (_, e) => messages += e.Sender.Nickname.Length > 0 ? 1 : 0;
        client.NetworkError += (_, e) => closed.TrySetResult(e.SocketErrorCode);
        client.Connect();
        int code = await closed.Task.WaitAsync(TimeSpan.FromMinutes(1)).ConfigureAwait(false);
        return code == IrcClient.ServerClosedCode ? messages : -1;
    }
}
