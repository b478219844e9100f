using System.Diagnostics;
using System.Globalization;
using Vimbrel.Testing.Servers;
using Xunit;

namespace Vimbrel.Tests.Screens;

/// <summary>
/// A second real user: the small file-based IRC client ii, in a directory of its own. It takes
/// commands and channel lines through its "in" FIFOs and writes what it sees to "out" files, so
/// the test waits on what those files say, with a deadline on every wait.
/// </summary>
internal sealed class IiPeer : IAsyncDisposable
{
    private const string Binary = "/usr/bin/ii";

    private readonly Process process;
    private readonly string directory;
    private readonly string serverDirectory;
    private readonly string nickname;

    private IiPeer(Process process, string directory, string host, string nickname)
    {
        this.process = process;
        this.directory = directory;
        this.nickname = nickname;
        serverDirectory = Path.Combine(directory, host);
    }

    public static TimeSpan Timeout { get; } = TimeSpan.FromSeconds(30);

    /// <summary>Skips the calling test when ii is not installed.</summary>
    public static void RequireInstalled()
    {
        if (!File.Exists(Binary))
        {
            Assert.Skip($"ii is not installed ({Binary} is missing); install the Debian package to run this test.");
        }
    }

    public static IiPeer Start(int port, string nickname)
    {
        string directory = Directory.CreateTempSubdirectory("vimbrel-ii-").FullName;
        ProcessStartInfo start = new(Binary) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in new[] { "-s", "127.0.0.1", "-p", port.ToString(CultureInfo.InvariantCulture), "-n", nickname, "-f", "Peer", "-i", directory })
        {
            start.ArgumentList.Add(argument);
        }

        Process process = Process.Start(start) ?? throw new InvalidOperationException("ii did not start.");
        return new IiPeer(process, directory, "127.0.0.1", nickname);
    }

    /// <summary>
    /// Waits until the app, logged in, has the names of #lobby, then until this peer has registered,
    /// joined #lobby and been seen joining by the app. The app's login and the peer's start are left
    /// to the caller, which begins both at once since each registration waits for the server's tick;
    /// <paramref name="logged"/> skips the app's log lines from before a reconnect.
    /// </summary>
    public async Task MeetInLobbyAsync(Vimbrel.Testing.Platform.TestApp app, int logged = 0)
    {
        await app.Log.WaitForAsync(line => line.StartsWith("Got user list: ", StringComparison.Ordinal), InspircdServer.RoomTimeout, logged);
        await WaitRegisteredAsync();
        await JoinAsync("#lobby");
        await app.Log.WaitForAsync("User joined: " + nickname, InspircdServer.RoomTimeout, logged);
    }

    /// <summary>What ii's server log holds (its welcome, refusals such as a taken nickname, quits), for failure messages.</summary>
    public string ServerLog
    {
        get
        {
            string path = Path.Combine(serverDirectory, "out");
            return File.Exists(path) ? string.Join(" | ", File.ReadLines(path)) : "(none yet)";
        }
    }

    /// <summary>Waits until the server has welcomed ii.</summary>
    public async Task WaitRegisteredAsync()
    {
        try
        {
            await WaitForServerLineAsync(line => line.Contains("Welcome", StringComparison.Ordinal), "the welcome");
        }
        catch (TimeoutException missing)
        {
            throw new TimeoutException(missing.Message + " ii's server log: " + ServerLog, missing);
        }
    }

    /// <summary>Waits until ii's server log (where it writes quits) has a line that matches.</summary>
    public Task WaitForServerLineAsync(Func<string, bool> match, string what) => WaitForLineAsync(Path.Combine(serverDirectory, "out"), match, what);

    /// <summary>Joins <paramref name="channel"/> and waits until ii opened the channel's FIFO.</summary>
    public async Task JoinAsync(string channel)
    {
        await WriteAsync(Path.Combine(serverDirectory, "in"), "/j " + channel);
        await WaitUntilAsync(() => File.Exists(ChannelFile(channel, "in")), $"ii's FIFO of {channel}");
    }

    /// <summary>Sends <paramref name="line"/> to the server as it stands ("/PRIVMSG nick :text"; ii passes an unknown command on raw).</summary>
    public Task SendRawAsync(string line) => WriteAsync(Path.Combine(serverDirectory, "in"), line);

    /// <summary>The file where ii logs what it saw in <paramref name="channel"/> (or from one person, by nickname).</summary>
    public string ChannelOut(string channel) => ChannelFile(channel, "out");

    /// <summary>Says <paramref name="text"/> in <paramref name="channel"/>.</summary>
    public Task SayAsync(string channel, string text) => WriteAsync(ChannelFile(channel, "in"), text);

    /// <summary>Waits until ii's log of <paramref name="channel"/> holds <paramref name="text"/>.</summary>
    public Task WaitForChannelTextAsync(string channel, string text) =>
        WaitForLineAsync(ChannelFile(channel, "out"), line => line.Contains(text, StringComparison.Ordinal), $"\"{text}\" in {channel}");

    /// <summary>
    /// Waits until ii's log of <paramref name="channel"/> holds <paramref name="count"/> lines from
    /// <paramref name="nickname"/>, and returns their texts in the order ii got them.
    /// </summary>
    public async Task<IReadOnlyList<string>> WaitForLinesFromAsync(string channel, string nickname, int count, TimeSpan timeout)
    {
        string path = ChannelFile(channel, "out");
        string marker = "<" + nickname + "> ";
        string[] Texts() => File.Exists(path)
            ? [.. File.ReadLines(path).Select(line => line.IndexOf(marker, StringComparison.Ordinal) is var at and >= 0 ? line[(at + marker.Length)..] : null).OfType<string>()]
            : [];
        await WaitUntilAsync(() => Texts().Length >= count, $"{count} lines from {nickname} in {path} (got: {string.Join(" | ", Texts())})", timeout);
        return Texts();
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill();
        }

        using CancellationTokenSource patience = new(TimeSpan.FromSeconds(10));
        await process.WaitForExitAsync(patience.Token);
        process.Dispose();
        Directory.Delete(directory, recursive: true);
    }

    private string ChannelFile(string channel, string name) => Path.Combine(serverDirectory, channel, name);

    private static async Task WriteAsync(string fifo, string line)
    {
        // ii keeps its FIFOs open for reading, so opening one for writing does not block.
        await using FileStream stream = new(fifo, FileMode.Open, FileAccess.Write);
        await using StreamWriter writer = new(stream);
        await writer.WriteAsync(line + "\n");
    }

    private static Task WaitForLineAsync(string path, Func<string, bool> match, string what) =>
        WaitUntilAsync(() => File.Exists(path) && File.ReadLines(path).Any(match), what + " in " + path);

    // ii tells nothing but through its files, so the wait reads them until they say it.
    private static async Task WaitUntilAsync(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        TimeSpan patience = timeout ?? Timeout;
        Stopwatch waited = Stopwatch.StartNew();
        while (!condition())
        {
            if (waited.Elapsed > patience)
            {
                throw new TimeoutException($"Waited {patience.TotalSeconds:0} s for {what}.");
            }

            await Task.Delay(20);
        }
    }
}
