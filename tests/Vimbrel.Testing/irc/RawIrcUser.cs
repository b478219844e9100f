using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vimbrel.Testing.Irc;

/// <summary>
/// A second user on a real server, spoken over a bare socket so that the test controls each line
/// and syncs on what the server sends back. Every call fails after the timeout given at
/// registration.
/// </summary>
public sealed class RawIrcUser : IAsyncDisposable
{
    private readonly NetworkStream stream;
    private readonly StreamReader reader;
    private readonly TimeSpan timeout;

    private RawIrcUser(Socket socket, TimeSpan timeout)
    {
        stream = new NetworkStream(socket, ownsSocket: true);
        reader = new StreamReader(stream, new UTF8Encoding(false));
        this.timeout = timeout;
    }

    /// <summary>Connects, registers as <paramref name="nickname"/> and returns after the server's 001.</summary>
    public static async Task<RawIrcUser> RegisterAsync(int port, string nickname, TimeSpan timeout)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, port).WaitAsync(timeout);
        var user = new RawIrcUser(socket, timeout);
        await user.SendAsync($"NICK {nickname}", $"USER {nickname} 0 * :{nickname}");
        await user.ReadUntilAsync(line => line.Contains($" 001 {nickname} ", StringComparison.Ordinal));
        return user;
    }

    public async Task SendAsync(params string[] lines) =>
        await stream.WriteAsync(Encoding.UTF8.GetBytes(string.Concat(lines.Select(line => line + "\r\n")))).AsTask().WaitAsync(timeout);

    /// <summary>Reads lines until one matches and returns it, answering the server's PINGs on the way.</summary>
    public async Task<string> ReadUntilAsync(Func<string, bool> match)
    {
        using var deadline = new CancellationTokenSource(timeout);
        while (true)
        {
            string line = await reader.ReadLineAsync(deadline.Token) ?? throw new EndOfStreamException("The server closed the connection.");
            if (line.StartsWith("PING ", StringComparison.Ordinal))
            {
                await SendAsync("PONG " + line["PING ".Length..]);
            }
            else if (match(line))
            {
                return line;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        reader.Dispose();
        await stream.DisposeAsync();
    }
}
