using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vimbrel.Testing.Irc;

/// <summary>
/// A scripted IRC server for one client on 127.0.0.1 (a free port): the test expects exact lines
/// and sends exact lines, syncing on what it reads. Every wait fails with a
/// <see cref="TimeoutException"/> after <see cref="Timeout"/> instead of hanging the run.
/// Lines read must end in CR LF; anything else fails the read.
/// </summary>
public sealed class ScriptedServer : IAsyncDisposable
{
    /// <summary>How long any single wait may take.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>The name the server uses as its prefix.</summary>
    public const string ServerName = "irc.test";

    private readonly TcpListener listener;
    private Socket? client;
    private NetworkStream? stream;
    private readonly byte[] pending = new byte[64 * 1024];
    private int pendingCount;
    private int syncs;

    private ScriptedServer(TcpListener listener)
    {
        this.listener = listener;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>The listening port.</summary>
    public int Port { get; }

    /// <summary>"127.0.0.1:port", the client's server address.</summary>
    public string Address => $"127.0.0.1:{Port}";

    /// <summary>Starts listening on a free port of 127.0.0.1.</summary>
    public static ScriptedServer Start()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return new ScriptedServer(listener);
    }

    /// <summary>Waits for the client's connection.</summary>
    public async Task AcceptAsync()
    {
        client = await WithTimeout(listener.AcceptSocketAsync(), "the client's connection").ConfigureAwait(false);
        client.NoDelay = true;
        stream = new NetworkStream(client, ownsSocket: true);
    }

    /// <summary>Reads the next line (without CR LF); fails at the end of the stream.</summary>
    public async Task<string> ReadLineAsync() =>
        await ReadLineOrNullAsync().ConfigureAwait(false) ?? throw new IOException("The client closed the connection instead of sending a line.");

    /// <summary>Reads the next line (without CR LF), or null when the client has closed.</summary>
    public async Task<string?> ReadLineOrNullAsync()
    {
        var from = Connected;
        while (true)
        {
            int lf = Array.IndexOf(pending, (byte)'\n', 0, pendingCount);
            if (lf >= 0)
            {
                if (lf == 0 || pending[lf - 1] != (byte)'\r')
                {
                    throw new InvalidDataException($"A line did not end in CR LF: {Encoding.UTF8.GetString(pending, 0, lf + 1)}");
                }

                var line = Encoding.UTF8.GetString(pending, 0, lf - 1);
                pendingCount -= lf + 1;
                Array.Copy(pending, lf + 1, pending, 0, pendingCount);
                return line;
            }

            if (pendingCount == pending.Length)
            {
                throw new InvalidDataException("The client sent 64 KiB without a line feed.");
            }

            int count = await WithTimeout(from.ReadAsync(pending.AsMemory(pendingCount)).AsTask(), "a line from the client").ConfigureAwait(false);
            if (count == 0)
            {
                if (pendingCount > 0)
                {
                    throw new InvalidDataException($"The client closed in the middle of a line: {Encoding.UTF8.GetString(pending, 0, pendingCount)}");
                }

                return null;
            }

            pendingCount += count;
        }
    }

    /// <summary>Reads what the client has sent and not yet been read, as bytes (at least one byte;
    /// empty at the end of the stream), for clients that do not speak lines (a TLS handshake).</summary>
    public async Task<byte[]> ReadRawAsync()
    {
        if (pendingCount == 0)
        {
            pendingCount = await WithTimeout(Connected.ReadAsync(pending.AsMemory()).AsTask(), "bytes from the client").ConfigureAwait(false);
        }

        var bytes = pending[..pendingCount];
        pendingCount = 0;
        return bytes;
    }

    /// <summary>Reads the next line and fails unless it is exactly <paramref name="line"/>.</summary>
    public async Task ExpectAsync(string line)
    {
        var actual = await ReadLineOrNullAsync().ConfigureAwait(false);
        if (actual != line)
        {
            throw new InvalidDataException($"Expected the line \"{line}\" but got {(actual is null ? "the end of the stream" : $"\"{actual}\"")}.");
        }
    }

    /// <summary>Reads the given lines, in this order.</summary>
    public async Task ExpectAsync(params string[] lines)
    {
        foreach (var line in lines)
        {
            await ExpectAsync(line).ConfigureAwait(false);
        }
    }

    /// <summary>Reads the client's lines until <paramref name="line"/>, passing over the others; fails at the end of the stream or after the timeout.</summary>
    public async Task ReadUntilAsync(string line)
    {
        while (await ReadLineAsync().ConfigureAwait(false) != line)
        {
        }
    }

    /// <summary>Reads and passes over the client's lines until it closes the connection.</summary>
    public async Task ReadUntilClosedAsync()
    {
        try
        {
            while (await ReadLineOrNullAsync().ConfigureAwait(false) is not null)
            {
            }
        }
        catch (IOException ex) when (ex.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
        {
            // Dropped without its orderly end: closed all the same.
        }
    }

    /// <summary>
    /// Returns once the client has handled every line sent before: it answers PING in order on its
    /// reading thread, so the PONG to a fresh token proves it. The PONG must be the client's next
    /// line unless <paramref name="passOverOtherLines"/>.
    /// </summary>
    public async Task SyncAsync(bool passOverOtherLines = false)
    {
        var token = "sync" + ++syncs;
        await SendAsync("PING :" + token).ConfigureAwait(false);
        if (passOverOtherLines)
        {
            await ReadUntilAsync("PONG :" + token).ConfigureAwait(false);
        }
        else
        {
            await ExpectAsync("PONG :" + token).ConfigureAwait(false);
        }
    }

    /// <summary>Echoes the join of <paramref name="nick"/> to <paramref name="room"/> (without its "#") and sends the names reply with <paramref name="names"/>.</summary>
    public Task SendJoinedAsync(string nick, string room, string names) =>
        SendAsync(
            $":{nick}!u@h JOIN #{room}",
            $":{ServerName} 353 {nick} = #{room} :{names}",
            $":{ServerName} 366 {nick} #{room} :End of /NAMES list.");

    /// <summary>
    /// Echoes the join of <paramref name="nick"/> to <paramref name="room"/> (without its "#") and sends
    /// a names reply of the own user and user0..user(<paramref name="users"/> - 1), in lines of the
    /// length a server sends.
    /// </summary>
    public Task SendCrowdedJoinAsync(string nick, string room, int users)
    {
        var lines = new List<string> { $":{nick}!u@h JOIN #{room}" };
        var line = new StringBuilder();
        for (int i = 0; i < users; i++)
        {
            if (line.Length == 0)
            {
                line.Append(System.Globalization.CultureInfo.InvariantCulture, $":{ServerName} 353 {nick} = #{room} :{nick}");
            }

            line.Append(" user").Append(i);
            if (line.Length > 400)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
        }

        if (line.Length > 0)
        {
            lines.Add(line.ToString());
        }

        lines.Add($":{ServerName} 366 {nick} #{room} :End of /NAMES list.");
        return SendAsync([.. lines]);
    }

    /// <summary>Fails unless the client closes the connection without sending anything more.</summary>
    public async Task ExpectClosedAsync()
    {
        string? actual;
        try
        {
            actual = await ReadLineOrNullAsync().ConfigureAwait(false);
        }
        catch (IOException ex) when (ex.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
        {
            // A close that dropped the connection without its orderly end is a close too.
            return;
        }

        if (actual is not null)
        {
            throw new InvalidDataException($"Expected the client to close but got \"{actual}\".");
        }
    }

    /// <summary>Sends each line followed by CR LF, all in one write.</summary>
    public Task SendAsync(params string[] lines) =>
        SendRawAsync(Encoding.UTF8.GetBytes(string.Concat(lines.Select(line => line + "\r\n"))));

    /// <summary>Sends the bytes as they are.</summary>
    public async Task SendRawAsync(byte[] bytes) =>
        await WithTimeout(Connected.WriteAsync(bytes).AsTask(), "a write to the client").ConfigureAwait(false);

    /// <summary>Closes the connection to the client (a read of 0 bytes on its side).</summary>
    public void CloseClient()
    {
        client?.Shutdown(SocketShutdown.Both);
        stream?.Dispose();
    }

    /// <summary>
    /// Accepts the client and plays a plain registration, returning the nickname the client gave:
    /// <list type="number">
    /// <item>expects "CAP LS 302", then a "NICK nick" line, then a "USER ..." line (any user name);</item>
    /// <item>sends ":irc.test CAP * LS :" with <paramref name="capabilities"/> joined by spaces;</item>
    /// <item>when the client answers "CAP REQ :names", sends ":irc.test CAP nick ACK :names" and
    /// expects "CAP END"; otherwise expects "CAP END" at once (so do not offer a bare "sasl");</item>
    /// <item>sends ":irc.test 001 nick :Welcome to the test network nick",
    /// ":irc.test 005 nick tokens :are supported by this server" (with <paramref name="supportTokens"/>
    /// joined by spaces, default "CHANTYPES=# PREFIX=(ov)@+") and ":irc.test 376 nick :End of /MOTD command.".</item>
    /// </list>
    /// The client's answer to the end of the message of the day (its "WHOIS nick" query, and
    /// whatever its Connected handlers send) is left unread for the test.
    /// </summary>
    public async Task<string> RegisterAsync(string[]? capabilities = null, string[]? supportTokens = null)
    {
        if (client is null)
        {
            await AcceptAsync().ConfigureAwait(false);
        }

        await ExpectAsync("CAP LS 302").ConfigureAwait(false);
        var nickLine = await ReadLineAsync().ConfigureAwait(false);
        if (!nickLine.StartsWith("NICK ", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"Expected a NICK line but got \"{nickLine}\".");
        }

        var nickname = nickLine["NICK ".Length..];
        var userLine = await ReadLineAsync().ConfigureAwait(false);
        if (!userLine.StartsWith("USER ", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"Expected a USER line but got \"{userLine}\".");
        }

        await SendAsync($":{ServerName} CAP * LS :{string.Join(' ', capabilities ?? [])}").ConfigureAwait(false);
        var answer = await ReadLineAsync().ConfigureAwait(false);
        if (answer.StartsWith("CAP REQ :", StringComparison.Ordinal))
        {
            await SendAsync($":{ServerName} CAP {nickname} ACK :{answer["CAP REQ :".Length..]}").ConfigureAwait(false);
            await ExpectAsync("CAP END").ConfigureAwait(false);
        }
        else if (answer != "CAP END")
        {
            throw new InvalidDataException($"Expected \"CAP REQ :...\" or \"CAP END\" but got \"{answer}\".");
        }

        await SendAsync(
            $":{ServerName} 001 {nickname} :Welcome to the test network {nickname}",
            $":{ServerName} 005 {nickname} {string.Join(' ', supportTokens ?? ["CHANTYPES=#", "PREFIX=(ov)@+"])} :are supported by this server",
            $":{ServerName} 376 {nickname} :End of /MOTD command.").ConfigureAwait(false);
        return nickname;
    }

    /// <summary>Closes the client's connection and stops listening.</summary>
    public async ValueTask DisposeAsync()
    {
        if (stream is not null)
        {
            await stream.DisposeAsync().ConfigureAwait(false);
        }

        client?.Dispose();
        listener.Stop();
        listener.Dispose();
    }

    private NetworkStream Connected => stream ?? throw new InvalidOperationException("No client has been accepted yet; call AcceptAsync first.");

    private static async Task<T> WithTimeout<T>(Task<T> task, string what)
    {
        try
        {
            return await task.WaitAsync(Timeout).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"Waited {Timeout.TotalSeconds:0} s for {what}.");
        }
    }

    private static async Task WithTimeout(Task task, string what)
    {
        try
        {
            await task.WaitAsync(Timeout).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"Waited {Timeout.TotalSeconds:0} s for {what}.");
        }
    }
}
