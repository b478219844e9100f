using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit;

namespace Vimbrel.Testing.Servers;

/// <summary>
/// A real IRC server from Debian, started for the tests on a free 127.0.0.1 port from a config
/// template under servers/ (copied to the test output), in a temp directory of its own. Use it
/// as a class or assembly fixture so the tests of a kind share one server; tests call
/// <see cref="RequireInstalled"/> first, which skips them when the binary is missing. The server
/// is ready once it holds the port's listener itself (see <see cref="TestPorts"/>) and has accepted
/// a registration; it is stopped with SIGTERM on dispose.
/// </summary>
public abstract class RealIrcServer : IAsyncLifetime
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);

    // A port is taken between check and bind only by a rare race, so a few fresh tries always do.
    private const int StartAttempts = 5;

    private static int probeCount;

    private readonly StringBuilder output = new();
    private Process? process;
    private string? directory;
    private string? configPath;

    /// <summary>"inspircd" or "ngircd".</summary>
    public abstract string Kind { get; }

    /// <summary>The listening port, once started.</summary>
    public int Port { get; private set; }

    /// <summary>"127.0.0.1:port".</summary>
    public string Address => $"127.0.0.1:{Port}";

    /// <summary>Why the server is not available (not installed), or null when it runs.</summary>
    public string? MissingReason { get; protected set; }

    /// <summary>What the server wrote to stdout and stderr so far, for failure messages.</summary>
    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    protected abstract string Binary { get; }

    protected abstract string ConfigTemplate { get; }

    protected abstract string ConfigName { get; }

    /// <summary>Skips the calling test when the server's binary is not installed.</summary>
    public void RequireInstalled()
    {
        if (MissingReason is not null)
        {
            Assert.Skip(MissingReason);
        }
    }

    /// <summary>
    /// Starts the server and waits until it completes a registration. A port another process took
    /// between our check and the server's bind is met by starting again on a fresh one.
    /// </summary>
    public async ValueTask InitializeAsync()
    {
        if (!File.Exists(Binary))
        {
            MissingReason = $"{Kind} is not installed ({Binary} is missing); install the Debian package to run this test.";
            return;
        }

        directory = Directory.CreateTempSubdirectory($"vimbrel-{Kind}-").FullName;
        var (uid, gid) = OwnIds();
        configPath = Path.Combine(directory, ConfigName);
        for (int attempt = 1; ; attempt++)
        {
            // The template is made again for each attempt: a fixture that adds ports of its own
            // (TLS, a link) picks them afresh, so a taken one of those is not tried again either.
            var template = await LoadConfigTemplateAsync().ConfigureAwait(false);
            Port = PickPort();
            await File.WriteAllTextAsync(configPath, template
                .Replace("@DIR@", directory, StringComparison.Ordinal)
                .Replace("@PORT@", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("@UID@", uid, StringComparison.Ordinal)
                .Replace("@GID@", gid, StringComparison.Ordinal)).ConfigureAwait(false);
            try
            {
                await StartProcessAsync().ConfigureAwait(false);
                return;
            }
            catch (PortTakenException) when (attempt < StartAttempts)
            {
                await StopAsync().ConfigureAwait(false);
                lock (output)
                {
                    output.AppendLine($"(port {Port} was taken; starting again on another)");
                }
            }
        }
    }

    /// <summary>Starts the server again on the same port and config after <see cref="StopAsync"/>; waits until it registers a user.</summary>
    public Task StartAgainAsync() => StartProcessAsync();

    /// <summary>Stops the server with SIGTERM and waits for it; its port and directory stay for <see cref="StartAgainAsync"/>.</summary>
    public async Task StopAsync()
    {
        if (process is { HasExited: false })
        {
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                await kill.WaitForExitAsync().ConfigureAwait(false);
            }

            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await process.WaitForExitAsync(patience.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                process.Kill();
                await process.WaitForExitAsync().ConfigureAwait(false);
            }
        }

        process?.Dispose();
        process = null;
    }

    /// <summary>The config text with its @DIR@, @PORT@, @UID@ and @GID@ placeholders; by default the file servers/<see cref="ConfigTemplate"/>.</summary>
    protected virtual Task<string> LoadConfigTemplateAsync() =>
        File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "servers", ConfigTemplate));

    private async Task StartProcessAsync()
    {
        var start = new ProcessStartInfo(Binary) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = directory };
        foreach (var argument in Arguments(configPath!))
        {
            start.ArgumentList.Add(argument);
        }

        int said;
        lock (output)
        {
            said = output.Length;
        }

        process = Process.Start(start) ?? throw new InvalidOperationException($"{Kind} did not start.");
        process.OutputDataReceived += (_, e) => Record(e.Data);
        process.ErrorDataReceived += (_, e) => Record(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        using var deadline = new CancellationTokenSource(StartTimeout);
        await WaitListeningAsync(said, deadline.Token).ConfigureAwait(false);
        await ProbeAsync(deadline.Token).ConfigureAwait(false);
    }

    // Waits until the port's listening socket is one of this server's own. A server that could not
    // bind it (inspircd then runs on without a listener, ngircd exits) would otherwise leave the
    // tests talking to whichever other process holds the port, and losing it when that one stops.
    // This start's output begins at offset said: an earlier start's complaints were about its own port.
    private async Task WaitListeningAsync(int said, CancellationToken cancel)
    {
        while (true)
        {
            var holder = TestPorts.ListenerOwnedBy(Port, process!.Id);
            if (holder == TestPorts.Holder.Self)
            {
                return;
            }

            string startOutput = Output[said..];
            if (holder == TestPorts.Holder.Other || BindFailed(startOutput))
            {
                throw new PortTakenException($"{Kind} could not bind port {Port}:\n{startOutput}");
            }

            if (process.HasExited)
            {
                // Its last words may still be on their way through the pipe.
                await process.WaitForExitAsync(cancel).ConfigureAwait(false);
                startOutput = Output[said..];
                throw BindFailed(startOutput)
                    ? new PortTakenException($"{Kind} could not bind port {Port}:\n{startOutput}")
                    : new InvalidOperationException($"{Kind} exited with {process.ExitCode} while starting:\n{startOutput}");
            }

            try
            {
                await Task.Delay(20, cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"{Kind} did not listen on port {Port} within {StartTimeout.TotalSeconds:0} s:\n{startOutput}");
            }
        }
    }

    /// <summary>The port for the next start; a fresh free one unless a test needs to show a taken one.</summary>
    protected virtual int PickPort() => TestPorts.Pick();

    /// <summary>Whether the server's output says it could not bind its port.</summary>
    protected abstract bool BindFailed(string output);

    /// <summary>Stops the server with SIGTERM, waits for it, and removes its directory.</summary>
    public async ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        await StopAsync().ConfigureAwait(false);
        if (directory is not null)
        {
            try
            {
                Directory.Delete(directory, recursive: true);
            }
            catch (IOException)
            {
                // A file the server still wrote as it exited; the temp directory is cleaned later.
            }
        }
    }

    protected abstract IEnumerable<string> Arguments(string config);

    private void Record(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (output)
        {
            output.AppendLine(line);
        }
    }

    // Registers a throw-away user, retrying the connection until the server listens.
    private async Task ProbeAsync(CancellationToken cancel)
    {
        var nickname = $"probe{Interlocked.Increment(ref probeCount)}x{Environment.ProcessId % 10000}";
        while (true)
        {
            if (process!.HasExited)
            {
                throw new InvalidOperationException($"{Kind} exited with {process.ExitCode} while starting:\n{Output}");
            }

            try
            {
                using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                await socket.ConnectAsync(IPAddress.Loopback, Port, cancel).ConfigureAwait(false);
                await using var stream = new NetworkStream(socket);
                await stream.WriteAsync(Encoding.UTF8.GetBytes($"NICK {nickname}\r\nUSER probe 0 * :probe\r\n"), cancel).ConfigureAwait(false);
                using var reader = new StreamReader(stream, Encoding.UTF8);
                while (await reader.ReadLineAsync(cancel).ConfigureAwait(false) is { } line)
                {
                    if (line.Contains($" 001 {nickname} ", StringComparison.Ordinal))
                    {
                        await stream.WriteAsync("QUIT\r\n"u8.ToArray(), cancel).ConfigureAwait(false);
                        return;
                    }
                }
            }
            catch (SocketException) when (!cancel.IsCancellationRequested)
            {
                await Task.Delay(50, cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"{Kind} did not complete a registration within {StartTimeout.TotalSeconds:0} s:\n{Output}");
            }
        }
    }

    // The real user and group ids, from the kernel's status of this process.
    private static (string Uid, string Gid) OwnIds()
    {
        string Id(string key) => File.ReadLines("/proc/self/status")
            .First(line => line.StartsWith(key, StringComparison.Ordinal))
            .Split('\t', StringSplitOptions.RemoveEmptyEntries)[1];
        return (Id("Uid:"), Id("Gid:"));
    }
}

/// <summary>The server could not bind the port it was given: another process took it.</summary>
public sealed class PortTakenException(string message) : Exception(message);

/// <summary>inspircd 3 with its IRCv3 modules (account-notify, cap-notify, chghost, multi-prefix,
/// server-time, userhost-in-names, ...) and WHOX. It completes each registration on its one-second
/// tick, so open several connections in parallel rather than one after another.</summary>
public class InspircdServer : RealIrcServer
{
    /// <summary>How long a registration and the join that follows it may take, given the tick.</summary>
    public static readonly TimeSpan RoomTimeout = TimeSpan.FromSeconds(30);

    public override string Kind => "inspircd";

    protected override string Binary => "/usr/sbin/inspircd";

    protected override string ConfigTemplate => "inspircd.conf";

    protected override string ConfigName => "inspircd.conf";

    // It warns and runs on without the listener.
    protected override bool BindFailed(string output) => output.Contains("listeners failed to bind", StringComparison.Ordinal);

    protected override IEnumerable<string> Arguments(string config)
    {
        yield return "--nofork";
        if (Environment.IsPrivilegedProcess)
        {
            yield return "--runasroot";
        }

        yield return $"--config={config}";
    }
}

/// <summary>ngircd, a classic server: CAP LS offers only multi-prefix, no WHOX. It throttles
/// bursts hard, and a nickname reused right after QUIT can be refused for a while.</summary>
public class NgircdServer : RealIrcServer
{
    public override string Kind => "ngircd";

    protected override string Binary => "/usr/sbin/ngircd";

    protected override string ConfigTemplate => "ngircd.conf";

    protected override string ConfigName => "ngircd.conf";

    // It logs this and exits when it listens on no port.
    protected override bool BindFailed(string output) => output.Contains("Can't bind socket", StringComparison.Ordinal);

    protected override IEnumerable<string> Arguments(string config) => ["-n", "-f", config];
}
