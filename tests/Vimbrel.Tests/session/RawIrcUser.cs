using System.Net.Sockets;
using System.Text;

namespace Vimbrel.Tests.Session;

/// <summary>
/// A second user on a real server, spoken over a bare socket so that the test controls each line
/// and syncs on what the server sends back. Every wait fails after <see cref="SessionRig.Timeout"/>.
/// </summary>
internal sealed class RawIrcUser : IAsyncDisposable
{
    private readonly TcpClient socket;
    private readonly StreamReader reader;
    private readonly NetworkStream stream;

    private RawIrcUser(TcpClient socket)
    {
        this.socket = socket;
        stream = socket.GetStream();
        reader = new StreamReader(stream, new UTF8Encoding(false));
    }

    /// <summary>Connects, registers as <paramref name="nickname"/> and returns after the server's 001.</summary>
    public static async Task<RawIrcUser> RegisterAsync(int port, string nickname)
    {
        var socket = new TcpClient();
        await socket.ConnectAsync("127.0.0.1", port).WaitAsync(SessionRig.Timeout);
        var user = new RawIrcUser(socket);
        await user.SendAsync($"NICK {nickname}", $"USER {nickname} 0 * :{nickname}");
        await user.ReadUntilAsync(line => line.Contains($" 001 {nickname} ", StringComparison.Ordinal));
        return user;
    }

    public async Task SendAsync(params string[] lines) =>
        await stream.WriteAsync(Encoding.UTF8.GetBytes(string.Concat(lines.Select(line => line + "\r\n")))).AsTask().WaitAsync(SessionRig.Timeout);

    /// <summary>Reads lines until one matches and returns it.</summary>
    public async Task<string> ReadUntilAsync(Func<string, bool> match)
    {
        using var deadline = new CancellationTokenSource(SessionRig.Timeout);
        while (true)
        {
            string line = await reader.ReadLineAsync(deadline.Token) ?? throw new EndOfStreamException("The server closed the connection.");
            if (match(line))
            {
                return line;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        reader.Dispose();
        await stream.DisposeAsync();
        socket.Dispose();
    }
}
