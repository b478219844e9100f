using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vimbrel.FloodServer;

/// <summary>
/// A room for the real window's figures: an IRC server on a port of 127.0.0.1 for one client at a
/// time (the installed app), which registers it, lets it join any room of 100 members and answers its
/// pings, and then, told on its standard input, talks in the room:
/// <list type="bullet">
/// <item>"rate N": N channel messages a second (0 for a quiet room), spread over 10 ms ticks;</item>
/// <item>"full": as many as the socket takes, in blocks, until the next command;</item>
/// <item>"throughput N": N messages as fast as the socket takes, then a PING; it prints
/// "throughput N lines S s R lines/s", timed from the first byte written until the answer is read;</item>
/// <item>"quit", or the end of its input: it closes and ends.</item>
/// </list>
/// It prints "listening PORT" once it accepts, "joined NICK CHANNEL" each time a client is in the room
/// (the newest one gets the talk), and "ok" after each command it took.
/// </summary>
internal sealed class RoomServer
{
    private const int RoomSize = 100;

    // Lines per block of the full-speed flood: a block goes out in one write of about 17 MB.
    private const int FullBlock = 100_000;

    private readonly object gate = new();

    // One write at a time, each whole lines, so an answer never lands inside a line of the flood.
    private readonly SemaphoreSlim writing = new(1, 1);
    private readonly TaskCompletionSource<string> joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Socket? peer;
    private string nick = "";
    private string channel = "";
    private int next;
    private TaskCompletionSource<long>? probe;
    private string probeToken = "";

    /// <summary>Serves on <paramref name="port"/> until its input ends.</summary>
    public static async Task<int> RunAsync(int port)
    {
        using var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Console.WriteLine("listening " + ((IPEndPoint)listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture));
        var server = new RoomServer();
        _ = Task.Run(async () =>
        {
            while (true)
            {
                var socket = await listener.AcceptSocketAsync().ConfigureAwait(false);
                socket.NoDelay = true;
                _ = server.ConverseAsync(socket);
            }
        });
        await server.joined.Task.ConfigureAwait(false);
        await server.TakeCommandsAsync().ConfigureAwait(false);
        return 0;
    }

    private async Task TakeCommandsAsync()
    {
        CancellationTokenSource? talking = null;
        Task talk = Task.CompletedTask;
        while (await Console.In.ReadLineAsync().ConfigureAwait(false) is { } command)
        {
            string[] words = command.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                continue;
            }

            if (talking is not null)
            {
                await talking.CancelAsync().ConfigureAwait(false);
                await talk.ConfigureAwait(false);
                talking.Dispose();
                talking = null;
            }

            switch (words[0])
            {
                case "rate" when words.Length == 2:
                    talking = new CancellationTokenSource();
                    talk = AtRateAsync(int.Parse(words[1], CultureInfo.InvariantCulture), talking.Token);
                    break;
                case "full":
                    talking = new CancellationTokenSource();
                    talk = FullSpeedAsync(talking.Token);
                    break;
                case "throughput" when words.Length == 2:
                    Console.WriteLine(await ThroughputAsync(int.Parse(words[1], CultureInfo.InvariantCulture)).ConfigureAwait(false));
                    break;
                case "quit":
                    peer?.Dispose();
                    return;
                default:
                    Console.WriteLine("unknown command: " + command);
                    continue;
            }

            Console.WriteLine("ok");
        }

        peer?.Dispose();
    }

    // The client's side of the conversation: registration, the join, pings and the probe's answer.
    private async Task ConverseAsync(Socket socket)
    {
        using var stream = new NetworkStream(socket, ownsSocket: false);
        using var reader = new StreamReader(stream, new UTF8Encoding(false));
        try
        {
            while (await reader.ReadLineAsync().ConfigureAwait(false) is { } line)
            {
                await AnswerAsync(socket, line).ConfigureAwait(false);
            }
        }
        catch (IOException)
        {
            // The client went; the next one may come.
        }
    }

    private async Task AnswerAsync(Socket socket, string line)
    {
        string[] words = line.Split(' ');
        switch (words[0])
        {
            case "CAP" when words.Length > 1 && words[1] == "LS":
                await SendAsync(socket, ":irc.test CAP * LS :").ConfigureAwait(false);
                break;
            case "NICK" when words.Length > 1:
                nick = words[1].TrimStart(':');
                break;
            case "USER":
                await SendAsync(
                    socket,
                    $":irc.test 001 {nick} :Welcome to the figures' room, {nick}",
                    $":irc.test 005 {nick} CHANTYPES=# PREFIX=(ov)@+ CASEMAPPING=ascii :are supported by this server",
                    $":irc.test 376 {nick} :End of /MOTD command.").ConfigureAwait(false);
                break;
            case "JOIN" when words.Length > 1:
                channel = words[1].TrimStart(':');
                var names = string.Join(' ', Enumerable.Range(0, RoomSize).Select(i => "nick" + i.ToString(CultureInfo.InvariantCulture)));
                await SendAsync(
                    socket,
                    $":{nick}!~u@client.test JOIN {channel}",
                    $":irc.test 353 {nick} = {channel} :{nick} {names}",
                    $":irc.test 366 {nick} {channel} :End of /NAMES list.").ConfigureAwait(false);
                lock (gate)
                {
                    peer = socket;
                }

                Console.WriteLine("joined " + nick + " " + channel);
                joined.TrySetResult(nick + " " + channel);
                break;
            case "PING" when words.Length > 1:
                await SendAsync(socket, ":irc.test PONG irc.test " + words[1]).ConfigureAwait(false);
                break;
            case "PONG" when words.Length > 1:
                string token = words[^1].TrimStart(':');
                if (probe is { } waiting && token == probeToken)
                {
                    waiting.TrySetResult(Stopwatch.GetTimestamp());
                }

                break;
        }
    }

    private async Task AtRateAsync(int perSecond, CancellationToken stop)
    {
        if (perSecond <= 0)
        {
            return;
        }

        var clock = Stopwatch.StartNew();
        long sent = 0;
        using var ticks = new PeriodicTimer(TimeSpan.FromMilliseconds(10));
        try
        {
            while (await ticks.WaitForNextTickAsync(stop).ConfigureAwait(false))
            {
                long due = (long)(clock.Elapsed.TotalSeconds * perSecond);
                if (due > sent)
                {
                    await SendToRoomAsync(Messages((int)(due - sent)), stop).ConfigureAwait(false);
                    sent = due;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task FullSpeedAsync(CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await SendToRoomAsync(Messages(FullBlock), stop).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task<string> ThroughputAsync(int count)
    {
        byte[] wire = Messages(count);
        probeToken = "probe" + next.ToString(CultureInfo.InvariantCulture);
        byte[] ping = Encoding.UTF8.GetBytes("PING :" + probeToken + "\r\n");
        probe = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        long start = Stopwatch.GetTimestamp();
        await SendToRoomAsync(wire, CancellationToken.None).ConfigureAwait(false);
        await SendToRoomAsync(ping, CancellationToken.None).ConfigureAwait(false);
        long end = await probe.Task.ConfigureAwait(false);
        double seconds = Stopwatch.GetElapsedTime(start, end).TotalSeconds;
        return string.Create(CultureInfo.InvariantCulture, $"throughput {count} lines {seconds:F3} s {count / seconds:F0} lines/s");
    }

    // The next messages of the room's talk, in UTF-8 with CR LF, all different.
    private byte[] Messages(int count)
    {
        var text = new StringBuilder(count * 180);
        for (int i = 0; i < count; i++, next++)
        {
            int sender = next % RoomSize;
            text.Append(CultureInfo.InvariantCulture, $":nick{sender}!~user{sender}@host-{sender}.example.org PRIVMSG {channel} :message {next} hello world, the quick brown fox jumps\r\n");
        }

        return Encoding.UTF8.GetBytes(text.ToString());
    }

    private async Task SendToRoomAsync(byte[] bytes, CancellationToken stop)
    {
        Socket socket;
        lock (gate)
        {
            socket = peer ?? throw new InvalidOperationException("No client is in the room.");
        }

        await WriteAsync(socket, bytes, stop).ConfigureAwait(false);
    }

    private Task SendAsync(Socket socket, params string[] lines) =>
        WriteAsync(socket, Encoding.UTF8.GetBytes(string.Concat(lines.Select(l => l + "\r\n"))), CancellationToken.None);

    private async Task WriteAsync(Socket socket, byte[] bytes, CancellationToken stop)
    {
        await writing.WaitAsync(stop).ConfigureAwait(false);
        try
        {
            for (int offset = 0; offset < bytes.Length;)
            {
                offset += await socket.SendAsync(bytes.AsMemory(offset, Math.Min(1 << 20, bytes.Length - offset)), SocketFlags.None, CancellationToken.None).ConfigureAwait(false);
            }
        }
        finally
        {
            writing.Release();
        }
    }
}
