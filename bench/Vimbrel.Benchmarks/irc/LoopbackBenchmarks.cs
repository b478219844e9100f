using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vimbrel.Irc;

namespace Vimbrel.Benchmarks.Irc;

/// <summary>
/// The whole road in: a server on 127.0.0.1 writes a million tagged PRIVMSG lines as fast as it
/// can and closes; the client reads them through its 1024-byte buffer, parses and dispatches each
/// (the PRIVMSG handling learns every sender into the pool). One operation set is one connection;
/// the figure is per line. It ends when the client reports the server's close, which comes after
/// the last line has been handled. <see cref="Senders"/> is the number of different users who
/// send the lines: a busy room, or every line from a user the pool has not seen (a pool that
/// grows to a million entries, whose keeping dominates).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public class LoopbackBenchmarks
{
    private byte[] wire = [];

    [Params(1000, SampleLines.Million)]
    public int Senders { get; set; }

    [GlobalSetup]
    public void Setup() => wire = Encoding.UTF8.GetBytes(string.Concat(SampleLines.Build(SampleLines.Million, Senders).Select(line => line + "\r\n")));

    [Benchmark(OperationsPerInvoke = SampleLines.Million)]
    public async Task ReadParseDispatchMillionLines()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var client = new IrcClient($"127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}", new IrcIdentity("bench", "bench", "bench"));
        var closed = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.NetworkError += (_, e) => closed.TrySetResult(e.SocketErrorCode);
        client.Connect();

        using (var server = await listener.AcceptSocketAsync().ConfigureAwait(false))
        {
            for (int offset = 0; offset < wire.Length;)
            {
                offset += await server.SendAsync(wire.AsMemory(offset, Math.Min(256 * 1024, wire.Length - offset))).ConfigureAwait(false);
            }

            server.Shutdown(SocketShutdown.Send);
            int code = await closed.Task.WaitAsync(TimeSpan.FromMinutes(1)).ConfigureAwait(false);
            if (code != IrcClient.ServerClosedCode || client.Users.Count != Senders + 1)
            {
                throw new InvalidOperationException($"The run ended with {code} and {client.Users.Count} users.");
            }
        }
    }
}
