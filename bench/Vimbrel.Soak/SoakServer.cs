using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vimbrel.Soak;

/// <summary>What both soak servers do alike: listen, and probe the client at the end.</summary>
internal static class SoakServer
{
    // How long the probe's PONG may take once the server reads again: the client must first work
    // through the backlog the flood left it.
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(20);

    /// <summary>A listener on a free port of 127.0.0.1; prints "listening PORT" for the script.</summary>
    public static TcpListener Listen()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Console.WriteLine("listening " + ((IPEndPoint)listener.LocalEndpoint).Port);
        Console.Out.Flush();
        return listener;
    }

    /// <summary>
    /// Reads everything the client sends from here on and pings it once ("PING :<paramref name="token"/>",
    /// after a CR LF that ends any line cut short): true when "PONG :<paramref name="token"/>" comes
    /// within <see cref="ProbeTimeout"/>, false when it does not or the connection is gone.
    /// </summary>
    public static async Task<bool> ProbeAsync(Socket peer, string token)
    {
        using var timeout = new CancellationTokenSource(ProbeTimeout);
        try
        {
            // Refused when the client has already closed this connection.
            var stream = new NetworkStream(peer, ownsSocket: false);
            await using (stream.ConfigureAwait(false))
            {
                var reading = ReadUntilAsync(stream, "PONG :" + token, timeout.Token);
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"\r\nPING :{token}\r\n"), timeout.Token).ConfigureAwait(false);
                return await reading.ConfigureAwait(false);
            }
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

/// <summary>The measured process's peak memory, as the kernel keeps it.</summary>
internal static class PeakResident
{
    /// <summary>The high-water mark of this process's resident set (VmHWM), in kB; -1 where unreadable.</summary>
    public static long Kilobytes()
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        return -1;
    }
}
