using BenchmarkDotNet.Attributes;
using Vimbrel.Benchmarks.Irc;
using Vimbrel.FloodServer;
using Vimbrel.Soak;

namespace Vimbrel.Benchmarks.Session;

/// <summary>
/// The session on a real socket: the flood server, a process of its own, writes a million tagged
/// PRIVMSG lines from 10,000 senders and closes. <see cref="Session"/> is the app's session as a
/// login leaves it: <c>IrcManager</c> connects, every line becomes a transcript entry (the server
/// time read, the mention checked, the text made safe and written into the transcript's window), and
/// with <see cref="ReaderEachFrame"/> a reader takes what changed every 16 ms as the chat screen does
/// (a record for every new entry, and a wait on the session lock for the reading thread). <see cref="Client"/> is the
/// client alone on the same flood, and the bare line counter the floor, measured in the same run.
/// One invocation is one connection; figures are per line (1 s divided by the mean is lines per second).
/// </summary>
[Config(typeof(SocketJobs))]
[MemoryDiagnoser]
public class SessionLoopbackBenchmarks
{
    private const int Lines = LoopbackBenchmarks.Lines;
    private const int Senders = LoopbackBenchmarks.Senders;

    private FloodServerProcess server = null!;

    /// <summary>Whether a reader takes what changed every 16 ms as the chat screen does.</summary>
    [Params(false, true)]
    public bool ReaderEachFrame { get; set; }

    // What the transcript must take in all: one channel-message entry per line.
    private long characters;

    [GlobalSetup]
    public void Setup()
    {
        server = LoopbackBenchmarks.StartMessageFlood();
        const string Text = " PRIVMSG #room :";
        for (int i = 0; i < Lines; i++)
        {
            string line = FloodLines.Message(i, i % Senders);
            characters += "<color=#858585>".Length + $"nick{i % Senders}".Length + "</color>: ".Length + (line.Length - line.IndexOf(Text, StringComparison.Ordinal) - Text.Length) + 1;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => server.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Lines)]
    public long BareLineCounter() => LoopbackBenchmarks.CountFloodLines(server.Port);

    [Benchmark(OperationsPerInvoke = Lines)]
    public Task<long> Client() => LoopbackBenchmarks.ReadFloodAsync(server.Address);

    [Benchmark(OperationsPerInvoke = Lines)]
    public async Task<long> Session()
    {
        var run = await SessionRun.UntilClosedAsync(server.Address, ReaderEachFrame).WaitAsync(TimeSpan.FromMinutes(1)).ConfigureAwait(false);
        // Past the messages, the server's close adds the session's one notice of the lost connection.
        return run.Characters - characters is >= 0 and < 200 ? run.LinesRead : throw new InvalidOperationException($"The session wrote {run.Characters} characters for {characters} of messages.");
    }
}
