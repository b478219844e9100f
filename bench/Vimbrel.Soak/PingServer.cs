using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vimbrel.Soak;

/// <summary>The far end of the soak: a server that pings and never reads, then probes.</summary>
internal static class PingServer
{
    // How long the probe's PONG may take once the server reads again: the client must first
    // have its unread backlog drained.
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(20);

    public static async Task<int> RunAsync(TimeSpan floodTime)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Console.WriteLine("listening " + ((IPEndPoint)listener.LocalEndpoint).Port);
        var floodEnds = DateTime.UtcNow + floodTime;
        var burst = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("PING :soak-ping-token\r\n", 4096)));
        long sent = 0;
        var connections = 0;
        while (true)
        {
            var peer = await listener.AcceptSocketAsync().ConfigureAwait(false);
            connections++;
            try
            {
                while (DateTime.UtcNow < floodEnds)
                {
                    sent += await peer.SendAsync(burst).ConfigureAwait(false);
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // The client gave this connection up: its queue was full.
            }

            if (DateTime.UtcNow < floodEnds)
            {
                peer.Dispose();
                continue;
            }

            Console.WriteLine($"flood over: {sent / (1024 * 1024)} MiB of PINGs sent on {connections} connections");
            if (await ProbeAsync(peer).ConfigureAwait(false))
            {
                Console.WriteLine("probe answered");
                return 0;
            }

            // That connection was already lost; the client's next one takes the probe.
            peer.Dispose();
        }
    }

    // Reads everything the client sends from here on and pings it once: true when "PONG :probe" comes.
    private static async Task<bool> ProbeAsync(Socket peer)
    {
        using var timeout = new CancellationTokenSource(ProbeTimeout);
        try
        {
            // Refused when the client has already closed this connection.
            using var stream = new NetworkStream(peer, ownsSocket: true);
            var reading = ReadUntilAsync(stream, "PONG :probe", timeout.Token);
            await stream.WriteAsync("\r\nPING :probe\r\n"u8.ToArray(), timeout.Token).ConfigureAwait(false);
            return await reading.ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException)
        {
            return false;
        }
    }

    private static async Task<bool> ReadUntilAsync(Stream stream, string line, CancellationToken cancel)
    {
        var buffer = new byte[64 * 1024];
        var tail = string.Empty;
        while (true)
        {
            var count = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false);
            if (count == 0)
            {
                return false;
            }

            tail += Encoding.UTF8.GetString(buffer, 0, count);
            if (tail.Contains(line + "\r\n", StringComparison.Ordinal))
            {
                return true;
            }

            // Only the last partial line can hold the start of the probe's answer.
            tail = tail[(tail.LastIndexOf('\n') + 1)..];
        }
    }
}
