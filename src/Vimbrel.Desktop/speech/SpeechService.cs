using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;
using Vimbrel.Platform;
using Vimbrel.Screens;

namespace Vimbrel.Desktop.Speech;

/// <summary>
/// Speaks through the desktop's speech service over its socket (the Speech Synthesis Interface
/// Protocol), the service a screen reader on this desktop speaks through as well: the app's lines
/// are queued there beside the reader's own speech, and are heard while the window is not focused,
/// which announcements through the toolkit's accessibility events are not. Utterances go out one
/// at a time on a task of their own; the connection is made on the first, and a service that cannot
/// be reached is said once in the log and tried again after <see cref="RetryAfter"/>. Any thread.
/// </summary>
internal sealed class SpeechService : IAsyncDisposable
{
    /// <summary>How long a service that could not be reached is left alone.</summary>
    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(30);

    // Speech that waits while the service is slow; past this the oldest goes, old news being stale.
    private const int QueueBound = 32;

    private readonly string socketPath;
    private readonly IPlatformLog log;
    private readonly TimeProvider time;
    private readonly Channel<Utterance> queue = Channel.CreateBounded<Utterance>(new BoundedChannelOptions(QueueBound) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });
    private readonly Task worker;
    private Socket? socket;
    private StreamReader? replies;
    private DateTimeOffset retryAt = DateTimeOffset.MinValue;
    private bool failureLogged;

    /// <summary>Speaks through the service listening at <paramref name="socketPath"/>.</summary>
    public SpeechService(string socketPath, IPlatformLog log, TimeProvider time)
    {
        this.socketPath = socketPath;
        this.log = log;
        this.time = time;
        worker = Task.Run(RunAsync);
    }

    /// <summary>
    /// The service's socket as the desktop names it: <c>SPEECHD_ADDRESS</c> ("unix_socket:PATH"),
    /// else speech-dispatcher/speechd.sock under <c>XDG_RUNTIME_DIR</c>; null when neither is set. Pure.
    /// </summary>
    public static string? SocketPath(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        const string Unix = "unix_socket:";
        if (environment("SPEECHD_ADDRESS") is { Length: > 0 } address)
        {
            return address.StartsWith(Unix, StringComparison.Ordinal) ? address[Unix.Length..] : null;
        }

        return environment("XDG_RUNTIME_DIR") is { Length: > 0 } runtime
            ? Path.Combine(runtime, "speech-dispatcher", "speechd.sock")
            : null;
    }

    /// <summary>Queues <paramref name="utterance"/>; returns at once.</summary>
    public void Speak(Utterance utterance) => queue.Writer.TryWrite(utterance);

    /// <inheritdoc/>
    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await worker.ConfigureAwait(false);
    }

    private async Task RunAsync()
    {
        await foreach (var utterance in queue.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                if (await ConnectedAsync().ConfigureAwait(false))
                {
                    await SayAsync(utterance).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidDataException)
            {
                Failed("the service stopped answering: " + e.Message);
            }
        }

        Close(sayQuit: true);
    }

    private async Task<bool> ConnectedAsync()
    {
        if (socket is not null)
        {
            return true;
        }

        if (time.GetUtcNow() < retryAt)
        {
            return false;
        }

        var connection = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            await connection.ConnectAsync(new UnixDomainSocketEndPoint(socketPath)).ConfigureAwait(false);
        }
        catch (SocketException e)
        {
            connection.Dispose();
            Failed("no speech service at " + socketPath + ": " + e.Message);
            return false;
        }

        socket = connection;
        replies = new StreamReader(new NetworkStream(connection, ownsSocket: false), new UTF8Encoding(false));
        await CommandAsync("SET SELF CLIENT_NAME user:vimbrel:chat", "208").ConfigureAwait(false);

        // The text is what people typed, never markup for the voice.
        await CommandAsync("SET SELF SSML_MODE off", "2").ConfigureAwait(false);
        if (failureLogged)
        {
            log.Write("Speech: connected to " + socketPath + ".");
            failureLogged = false;
        }

        return true;
    }

    private async Task SayAsync(Utterance utterance)
    {
        // "message" is not cut off by the reader's own speech of lesser weight; the room's talk is
        // "text", which newer speech may interrupt.
        await CommandAsync("SET SELF PRIORITY " + (utterance.Important ? "message" : "text"), "202").ConfigureAwait(false);
        await CommandAsync("SPEAK", "230").ConfigureAwait(false);
        await CommandAsync(SsipText.Line(utterance.Text) + "\r\n.", "225").ConfigureAwait(false);
    }

    // Sends one command and reads its reply up to the final line; a reply of another class is a fault.
    private async Task CommandAsync(string command, string expected)
    {
        var bytes = Encoding.UTF8.GetBytes(command + "\r\n");
        await socket!.SendAsync(bytes, SocketFlags.None).ConfigureAwait(false);
        while (true)
        {
            string line = await replies!.ReadLineAsync().ConfigureAwait(false) ?? throw new IOException("the service closed the connection");
            if (line.Length < 4)
            {
                throw new InvalidDataException("a reply without a code: " + line);
            }

            if (line[3] == '-')
            {
                continue;
            }

            if (!line.StartsWith(expected, StringComparison.Ordinal))
            {
                throw new InvalidDataException(command.Split(' ')[0] + " was answered " + line);
            }

            return;
        }
    }

    private void Failed(string why)
    {
        Close(sayQuit: false);
        retryAt = time.GetUtcNow() + RetryAfter;
        if (!failureLogged)
        {
            log.Write("Speech: " + why + "; new lines are not read aloud.");
            failureLogged = true;
        }
    }

    private void Close(bool sayQuit)
    {
        if (socket is null)
        {
            return;
        }

        if (sayQuit)
        {
            try
            {
                socket.Send("QUIT\r\n"u8);
            }
            catch (SocketException)
            {
                // Going anyway.
            }
        }

        replies?.Dispose();
        socket.Dispose();
        socket = null;
        replies = null;
    }
}
