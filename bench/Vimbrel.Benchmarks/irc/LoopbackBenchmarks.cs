using System.Globalization;
using BenchmarkDotNet.Attributes;
using Vimbrel.Irc.Conversation;

namespace Vimbrel.Benchmarks.Irc;

/// <summary>
/// The whole road in over a real socket: the flood server, a process of its own, writes a million
/// tagged PRIVMSG lines from 10,000 senders as fast as the socket takes them and closes. The
/// client reads them through its 1,024-byte buffer, parses and dispatches each (the sender is learned
/// into the pool, the private-message event reaches a subscriber). The bare line counter reads
/// the same flood with a 1,024-byte buffer and only counts lines: the floor. One invocation is one
/// connection; figures are per line (1 s divided by the mean is lines per second).
/// </summary>
[Config(typeof(SocketJobs))]
[MemoryDiagnoser]
public class LoopbackBenchmarks
{
    /// <summary>The lines of the message flood, all different.</summary>
    internal const int Lines = 1_000_000;

    /// <summary>The users who send them in turn.</summary>
    internal const int Senders = 10_000;

    private FloodServerProcess server = null!;

    [GlobalSetup]
    public void Setup() => server = StartMessageFlood();

    [GlobalCleanup]
    public void Cleanup() => server.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Lines)]
    public long BareLineCounter() => CountFloodLines(server.Port);

    /// <summary>The flood server process with <see cref="Lines"/> messages from <see cref="Senders"/> users.</summary>
    internal static FloodServerProcess StartMessageFlood() => FloodServerProcess.Start(
        "messages", Lines.ToString(CultureInfo.InvariantCulture), Senders.ToString(CultureInfo.InvariantCulture));

    /// <summary>The floor: the bare counter on the message flood, checked to have seen every line.</summary>
    internal static long CountFloodLines(int port, int bufferSize = LineCounter.BufferSize)
    {
        var lines = LineCounter.CountLines(port, bufferSize);
        return lines == Lines ? lines : throw new InvalidOperationException($"The counter saw {lines} lines.");
    }

    [Benchmark(OperationsPerInvoke = Lines)]
    public Task<long> Client() => ReadFloodAsync(server.Address);

    /// <summary>
    /// One client alone on the message flood at <paramref name="address"/> until the server closes;
    /// checks that it saw every message and learned every sender. The session benchmark measures the
    /// same run beside the session's.
    /// </summary>
    internal static async Task<long> ReadFloodAsync(string address)
    {
        var (code, messages, users) = await FloodClient.ReadAsync(address).ConfigureAwait(false);
        if (code != IrcClient.ServerClosedCode || messages != Lines || users != Senders + 1)
        {
            throw new InvalidOperationException($"The run ended with {code}, {messages} messages and {users} users.");
        }

        return messages;
    }
}
