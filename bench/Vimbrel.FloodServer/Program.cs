using System.Net;
using System.Net.Sockets;
using Vimbrel.FloodServer;

// Usage: messages COUNT SENDERS | names USERS | room PORT
// Prints "listening PORT" once it accepts on 127.0.0.1, then gives every connection the same
// bytes as fast as the socket takes them, and ends when its standard input closes (its parent
// went away), so it never outlives the benchmark that started it.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: messages COUNT SENDERS | names USERS | room PORT");
    return 2;
}

if (args[0] == "room")
{
    // The real window's room, talked to by a figures script: see RoomServer.
    return await Vimbrel.FloodServer.RoomServer.RunAsync(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture)).ConfigureAwait(false);
}

byte[] wire = args[0] switch
{
    "messages" => FloodLines.Wire(FloodLines.Messages(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture))),
    "names" => FloodLines.Wire(FloodLines.NamesReply(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture))),
    _ => [],
};
if (wire.Length == 0)
{
    Console.Error.WriteLine("unknown flood: " + args[0]);
    return 2;
}

using var listener = new TcpListener(IPAddress.Loopback, 0);
listener.Start();
Console.WriteLine("listening " + ((IPEndPoint)listener.LocalEndpoint).Port);
Console.Out.Flush();
_ = Task.Run(async () =>
{
    while (true)
    {
        var peer = await listener.AcceptSocketAsync().ConfigureAwait(false);
        _ = Flood.ServeAsync(peer, wire);
    }
});

// Returns when the parent closes our standard input (or dies).
await Console.In.ReadToEndAsync().ConfigureAwait(false);
return 0;

namespace Vimbrel.FloodServer
{
    /// <summary>How a flood goes out on one connection; the soak's servers send theirs the same way.</summary>
    public static class Flood
    {
        // Writes everything, ends its side, then reads until the client closes: a close with the
        // client's lines unread would reset the connection and could drop bytes not yet read.
        internal static async Task ServeAsync(Socket peer, byte[] wire)
        {
            using (peer)
            {
                var drain = DrainAsync(peer);
                try
                {
                    await SendAllAsync(peer, wire).ConfigureAwait(false);
                    peer.Shutdown(SocketShutdown.Send);
                }
                catch (SocketException)
                {
                    // The client left early; nothing to report to anyone.
                }

                await drain.ConfigureAwait(false);
            }
        }

        /// <summary>Sends all of <paramref name="bytes"/>, a mebibyte at a time.</summary>
        public static async Task SendAllAsync(Socket peer, byte[] bytes)
        {
            for (int offset = 0; offset < bytes.Length;)
            {
                offset += await peer.SendAsync(bytes.AsMemory(offset, Math.Min(1 << 20, bytes.Length - offset))).ConfigureAwait(false);
            }
        }

        /// <summary>Reads and drops what the client sends until it closes its side or the connection fails.</summary>
        public static async Task DrainAsync(Socket peer)
        {
            var sink = new byte[4096];
            try
            {
                while (await peer.ReceiveAsync(sink.AsMemory()).ConfigureAwait(false) > 0)
                {
                }
            }
            catch (SocketException)
            {
            }
        }
    }
}
