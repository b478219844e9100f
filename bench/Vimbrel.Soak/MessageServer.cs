using System.Diagnostics;
using System.Net.Sockets;
using Vimbrel.FloodServer;

namespace Vimbrel.Soak;

/// <summary>The far end of the session soak: floods the one connection it takes with channel messages, then probes.</summary>
internal static class MessageServer
{
    // A block of different lines, sent again and again: the throughput benchmark's messages.
    private const int BlockLines = 100_000;
    private const int Senders = 10_000;

    /// <summary>One connection: messages for <paramref name="length"/>, then the probe; prints the answer.</summary>
    public static async Task<int> RunAsync(TimeSpan length)
    {
        using var listener = SoakServer.Listen();
        using var peer = await listener.AcceptSocketAsync().ConfigureAwait(false);
        byte[] block = FloodLines.Wire(FloodLines.Messages(BlockLines, Senders));
        long sent = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < length)
        {
            await Flood.SendAllAsync(peer, block).ConfigureAwait(false);
            sent += BlockLines;
        }

        var probeAt = clock.Elapsed;
        bool ok = await SoakServer.ProbeAsync(peer, "soak-probe").ConfigureAwait(false);
        Console.WriteLine(ok
            ? $"flood: {sent} lines in {probeAt.TotalSeconds:F1} s; the probe was answered after {(clock.Elapsed - probeAt).TotalMilliseconds:F0} ms"
            : $"flood: {sent} lines in {probeAt.TotalSeconds:F1} s; the probe was NOT answered within {SoakServer.ProbeTimeout.TotalSeconds:F0} s");

        // The session ends when it reads the close; reading on until it closes its side keeps the
        // connection from being reset with its last lines unread.
        peer.Shutdown(SocketShutdown.Send);
        await Flood.DrainAsync(peer).ConfigureAwait(false);
        return ok ? 0 : 1;
    }
}
