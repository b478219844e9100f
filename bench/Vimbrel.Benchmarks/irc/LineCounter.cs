using System.Net.Sockets;

namespace Vimbrel.Benchmarks.Irc;

/// <summary>
/// The floor of the socket benchmarks: a reader with a 1,024-byte buffer (the longest line the
/// client takes) that only counts the LF bytes it receives, on a plain blocking socket. What it
/// reaches is what the machine, the kernel's loopback and the runtime's socket give to a reader
/// that takes as much a call as the client does: whatever the client takes beyond that is its own.
/// </summary>
internal static class LineCounter
{
    public const int BufferSize = 1024;

    public static long CountLines(int port, int bufferSize = BufferSize)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(System.Net.IPAddress.Loopback, port);
        var buffer = new byte[bufferSize];
        long lines = 0;
        int count;
        while ((count = socket.Receive(buffer)) > 0)
        {
            lines += buffer.AsSpan(0, count).Count((byte)'\n');
        }

        return lines;
    }
}
