using System.Net.Sockets;

namespace Vimbrel.Benchmarks.Irc;

/// <summary>
/// The floor of the socket benchmarks: a reader with the client's 1,024-byte buffer that only
/// counts the LF bytes it receives, on a plain blocking socket. What it reaches is what the
/// machine, the kernel's loopback and the runtime's socket give; whatever the client takes beyond
/// it is the client's own.
/// </summary>
internal static class LineCounter
{
    public const int BufferSize = 1024;

    public static long CountLines(int port)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(System.Net.IPAddress.Loopback, port);
        var buffer = new byte[BufferSize];
        long lines = 0;
        int count;
        while ((count = socket.Receive(buffer)) > 0)
        {
            lines += buffer.AsSpan(0, count).Count((byte)'\n');
        }

        return lines;
    }
}
