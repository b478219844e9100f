using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vimbrel.SessionFlood;

/// <summary>The soak's flood server: listens on a free port of 127.0.0.1 and floods the one connection it takes.</summary>
internal static class FloodServer
{
    private const string Probe = "PING :soak-probe";

    // How long the probe may wait for its PONG behind the flood the client has still to read.
    private static readonly TimeSpan ProbeWait = TimeSpan.FromSeconds(20);

    /// <summary>One connection: messages for <paramref name="length"/>, then the probe; prints the answer.</summary>
    public static async Task<int> RunSoakAsync(TimeSpan length)
    {
        using var listener = Listen();
        using var peer = await listener.AcceptSocketAsync().ConfigureAwait(false);
        var answered = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var reader = ReadLinesAsync(peer, line =>
        {
            if (line.StartsWith("PONG", StringComparison.Ordinal) && line.Contains("soak-probe", StringComparison.Ordinal))
            {
                answered.TrySetResult(true);
            }

            return false;
        });

        // A block of a hundred thousand different lines, sent again and again.
        byte[] block = Wire.Messages(100_000, 10_000);
        long sent = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < length)
        {
            await SendAsync(peer, block).ConfigureAwait(false);
            sent += 100_000;
        }

        var probeAt = clock.Elapsed;
        await SendAsync(peer, Encoding.ASCII.GetBytes(Probe + "\r\n")).ConfigureAwait(false);
        bool ok = await answered.Task.WaitAsync(ProbeWait).ContinueWith(t => t.IsCompletedSuccessfully, TaskScheduler.Default).ConfigureAwait(false);
        Console.WriteLine(ok
            ? $"flood: {sent} lines in {probeAt.TotalSeconds:F1} s; the probe was answered after {(clock.Elapsed - probeAt).TotalMilliseconds:F0} ms"
            : $"flood: {sent} lines in {probeAt.TotalSeconds:F1} s; the probe was NOT answered within {ProbeWait.TotalSeconds:F0} s");
        peer.Shutdown(SocketShutdown.Send);
        await reader.ConfigureAwait(false);
        return ok ? 0 : 1;
    }

    private static TcpListener Listen()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Console.WriteLine("listening " + ((IPEndPoint)listener.LocalEndpoint).Port);
        Console.Out.Flush();
        return listener;
    }

    private static async Task SendAsync(Socket peer, byte[] bytes)
    {
        for (int offset = 0; offset < bytes.Length;)
        {
            offset += await peer.SendAsync(bytes.AsMemory(offset, Math.Min(1 << 20, bytes.Length - offset))).ConfigureAwait(false);
        }
    }

    // Reads the client's lines until it closes; stops early when onLine says so.
    private static async Task ReadLinesAsync(Socket peer, Func<string, bool> onLine)
    {
        var buffer = new byte[4096];
        var line = new StringBuilder();
        try
        {
            int read;
            while ((read = await peer.ReceiveAsync(buffer.AsMemory()).ConfigureAwait(false)) > 0)
            {
                foreach (char c in Encoding.UTF8.GetString(buffer, 0, read))
                {
                    if (c == '\n')
                    {
                        if (onLine(line.ToString().TrimEnd('\r')))
                        {
                            return;
                        }

                        line.Clear();
                    }
                    else
                    {
                        line.Append(c);
                    }
                }
            }
        }
        catch (SocketException)
        {
        }
    }
}
