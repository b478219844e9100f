using BenchmarkDotNet.Attributes;
using Vimbrel.FloodServer;
using Vimbrel.Irc.Conversation;

namespace Vimbrel.Benchmarks.Irc;

/// <summary>
/// A names reply over a real socket, from the flood server in a process of its own: the own JOIN
/// of #room, the 353 lines of <see cref="Users"/> distinct users (status symbols and
/// userhost-in-names addresses, about 400 bytes a line) and the 366. One invocation is one
/// connection, from connect to the user-list event. After each, the bytes that the client keeps
/// per known user once the garbage is collected are printed as "Retained per known user", and the
/// process's peak working set so far as "Peak working set". The floor is the bare line counter
/// reading the same reply through the same socket: what the machine, its loopback and the
/// runtime's socket take for these bytes.
/// </summary>
[Config(typeof(NamesSocketJobs))]
public class NamesOverSocketBenchmark
{
    private FloodServerProcess server = null!;
    private IrcClient? client;
    private long heapBefore;
    private int replyLines;

    [Params(100_000, 1_000_000)]
    public int Users { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        server = FloodServerProcess.Start("names", Users.ToString(System.Globalization.CultureInfo.InvariantCulture));
        replyLines = FloodLines.NamesReply(Users).Count();
    }

    [GlobalCleanup]
    public void Cleanup() => server.Dispose();

    [Benchmark(Baseline = true)]
    public long BareLineCounter()
    {
        var lines = LineCounter.CountLines(server.Port);
        return lines == replyLines ? lines : throw new InvalidOperationException($"The counter saw {lines} lines.");
    }

    [IterationSetup(Target = nameof(NamesReply))]
    public void Collect()
    {
        client = null;
        heapBefore = GC.GetTotalMemory(forceFullCollection: true);
    }

    [IterationCleanup(Target = nameof(NamesReply))]
    public void Retained()
    {
        var heapAfter = GC.GetTotalMemory(forceFullCollection: true);
        var users = client!.Users.Count;
        Console.WriteLine($"// Retained per known user: {(heapAfter - heapBefore) / (double)users:F1} B ({users} users)");
        // What a larger allocation budget of the collector costs in memory shows here.
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        Console.WriteLine($"// Peak working set: {self.PeakWorkingSet64 / (1024 * 1024)} MB");
        client.Quit();
        GC.KeepAlive(client);
    }

    [Benchmark]
    public async Task<int> NamesReply()
    {
        var reply = new IrcClient(server.Address, new IrcIdentity("me", "u", "u"));
        var listed = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        reply.UserListReceived += (_, e) => listed.TrySetResult(e.Channel.Users.Count);
        reply.NetworkError += (_, e) => listed.TrySetException(new InvalidOperationException($"The connection ended ({e.SocketErrorCode}) before the names reply did."));
        reply.Connect();
        var count = await listed.Task.WaitAsync(TimeSpan.FromMinutes(1)).ConfigureAwait(false);
        client = reply;
        return count == Users ? count : throw new InvalidOperationException($"The reply listed {count} users.");
    }
}

/// <summary>
/// The socket jobs with a warm-up long enough for a names reply: a round is one reply, whose
/// handlers run a few thousand times and whose end runs once, so the code reaches its optimised
/// tier only after a dozen rounds or so (with three, the "warm" rounds still ran instrumented code).
/// </summary>
public sealed class NamesSocketJobs : SocketJobs
{
    public NamesSocketJobs()
        : base(warmupCount: 20)
    {
    }
}
