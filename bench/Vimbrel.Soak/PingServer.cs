using System.Net.Sockets;
using System.Text;

namespace Vimbrel.Soak;

/// <summary>The far end of the ping soak: a server that pings and never reads, then probes.</summary>
internal static class PingServer
{
    public static async Task<int> RunAsync(TimeSpan floodTime)
    {
        using var listener = SoakServer.Listen();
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
            if (await SoakServer.ProbeAsync(peer, "probe").ConfigureAwait(false))
            {
                Console.WriteLine("probe answered");
                return 0;
            }

            // That connection was already lost; the client's next one takes the probe.
            peer.Dispose();
        }
    }
}
