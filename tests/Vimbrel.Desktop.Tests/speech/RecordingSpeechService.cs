using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;

namespace Vimbrel.Desktop.Tests.Speech;

/// <summary>
/// The desktop's speech service as far as a client sees it: a Unix socket that answers the protocol's
/// commands as the service does and records every spoken block, with the priority it was given and
/// its raw lines, so a test sees exactly what reached the service.
/// </summary>
internal sealed class RecordingSpeechService : IAsyncDisposable
{
    private readonly Socket listener = new(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
    private readonly Channel<Spoken> spoken = Channel.CreateUnbounded<Spoken>();
    private readonly CancellationTokenSource stop = new();
    private readonly Task accepting;

    public RecordingSpeechService(string socketPath)
    {
        SocketPath = socketPath;
        listener.Bind(new UnixDomainSocketEndPoint(socketPath));
        listener.Listen();
        accepting = AcceptAsync();
    }

    /// <summary>One SPEAK block: the priority in force, the block's lines as sent (before the end dot), the client's name.</summary>
    public sealed record Spoken(string Priority, IReadOnlyList<string> Lines, string Client)
    {
        public string Text => string.Join("\n", Lines);
    }

    public string SocketPath { get; }

    /// <summary>Every command line the service read, in order.</summary>
    public List<string> Commands { get; } = [];

    /// <summary>The next spoken block; fails after <paramref name="timeout"/>.</summary>
    public async Task<Spoken> NextAsync(TimeSpan timeout)
    {
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        cancel.CancelAfter(timeout);
        try
        {
            return await spoken.Reader.ReadAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"Nothing was spoken within {timeout.TotalSeconds} s; commands: {string.Join(" | ", Snapshot())}");
        }
    }

    /// <summary>Waits until the service has read the command <paramref name="line"/>; fails after <paramref name="timeout"/>.</summary>
    public async Task WaitForCommandAsync(string line, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!Snapshot().Contains(line))
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"No {line} within {timeout.TotalSeconds} s; commands: {string.Join(" | ", Snapshot())}");
            }

            await Task.Delay(10);
        }
    }

    /// <summary>Whether a block is waiting to be taken.</summary>
    public bool HasMore => spoken.Reader.TryPeek(out _);

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        listener.Dispose();
        try
        {
            await accepting;
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }

        stop.Dispose();
        File.Delete(SocketPath);
    }

    private List<string> Snapshot()
    {
        lock (Commands)
        {
            return [.. Commands];
        }
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            var client = await listener.AcceptAsync(stop.Token);
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(Socket client)
    {
        using var stream = new NetworkStream(client, ownsSocket: true);
        using var reader = new StreamReader(stream, new UTF8Encoding(false));
        string priority = "text", name = "";
        async Task Reply(string text) => await stream.WriteAsync(Encoding.UTF8.GetBytes(text + "\r\n"));
        try
        {
            while (await reader.ReadLineAsync() is { } line)
            {
                lock (Commands)
                {
                    Commands.Add(line);
                }

                var words = line.Split(' ');
                switch (words[0].ToUpperInvariant())
                {
                    case "SET" when words.Length >= 4 && words[2] == "CLIENT_NAME":
                        name = words[3];
                        await Reply("208 OK CLIENT NAME SET");
                        break;
                    case "SET" when words.Length >= 4 && words[2] == "PRIORITY":
                        priority = words[3];
                        await Reply("202 OK PRIORITY SET");
                        break;
                    case "SET":
                        await Reply("219 OK SSML MODE SET");
                        break;
                    case "SPEAK":
                        await Reply("230 OK RECEIVING DATA");
                        var block = new List<string>();
                        while (await reader.ReadLineAsync() is { } data && data != ".")
                        {
                            block.Add(data);
                        }

                        await Reply("225-1");
                        await Reply("225 OK MESSAGE QUEUED");
                        spoken.Writer.TryWrite(new Spoken(priority, block, name));
                        break;
                    case "QUIT":
                        await Reply("231 HAPPY HACKING");
                        return;
                    default:
                        await Reply("300 ERR UNKNOWN COMMAND");
                        break;
                }
            }
        }
        catch (IOException)
        {
        }
    }
}
