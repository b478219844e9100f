using Vimbrel.Desktop.Tests.Platform;
using Vimbrel.Desktop.Tests.Smoke;
using Xunit;

namespace Vimbrel.Desktop.Tests.Notifications;

/// <summary>
/// A session bus of the test's own: dbus-daemon on a socket in a fresh directory, stopped by its PID
/// at the end, so no test touches the user's bus or another test's.
/// </summary>
internal sealed class PrivateSessionBus : IAsyncDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);
    private readonly TempDirectory dir;
    private readonly ChildProcess daemon;

    private PrivateSessionBus(TempDirectory dir, ChildProcess daemon, string address)
    {
        this.dir = dir;
        this.daemon = daemon;
        Address = address;
    }

    /// <summary>The bus's address, as DBUS_SESSION_BUS_ADDRESS would give it.</summary>
    public string Address { get; }

    /// <summary>Starts the daemon and returns once it accepts connections (it prints its address then).</summary>
    public static async Task<PrivateSessionBus> StartAsync()
    {
        if (!File.Exists("/usr/bin/dbus-daemon"))
        {
            Assert.Skip("No dbus-daemon for the private session bus (apt-get install dbus).");
        }

        var dir = new TempDirectory();
        var printed = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var daemon = ChildProcess.Start(
            "dbus-daemon",
            ["--session", "--nofork", "--nopidfile", "--address=unix:path=" + dir.File("bus"), "--print-address"],
            onLine: line => printed.TrySetResult(line.Trim()));
        try
        {
            var address = await printed.Task.WaitAsync(StartTimeout, TestContext.Current.CancellationToken);
            return new PrivateSessionBus(dir, daemon, address);
        }
        catch
        {
            daemon.Dispose();
            dir.Dispose();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await daemon.Stop(TimeSpan.FromSeconds(5));
        daemon.Dispose();
        dir.Dispose();
    }
}
