using Vimbrel.Desktop.Platform;
using Vimbrel.Desktop.Tests.Notifications;
using Vimbrel.Desktop.Tests.Smoke;
using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Desktop.Tests.Platform;

/// <summary>
/// Passwords kept in a real Secret Service: Debian's gnome-keyring-daemon (its secrets component)
/// on a private session bus, with a keyring of the test's own, unlocked as a desktop login does. What
/// the app keeps, another client of the store (secret-tool) reads back, and the reverse; a bus with
/// no store answers "not available", and the app then keeps nothing.
/// </summary>
public sealed class SecretServicePasswordsTests : IDisposable
{
    private readonly TempDirectory dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public async Task A_password_kept_is_found_again_by_the_app_and_by_other_clients_and_forgotten()
    {
        await using var bus = await PrivateSessionBus.StartAsync();
        using var keyring = await StartKeyringAsync(bus.Address);
        var log = new RecordingLog();

        using (var first = new SecretServicePasswords(bus.Address, log))
        {
            Assert.True(await first.IsAvailableAsync(), string.Join("\n", log.Lines) + "\n" + keyring.Output);
            Assert.Null(await first.LoadAsync("ada"));
            await first.SaveAsync("ada", "correct horse ü");
            await first.SaveAsync("ada", "battery staple ü");
        }

        // A later run, and the store's own tool, read the one item (the second save replaced the first).
        using var second = new SecretServicePasswords(bus.Address, log);
        Assert.Equal("battery staple ü", await second.LoadAsync("ada"));
        Assert.Equal("battery staple ü", await SecretTool(bus.Address, "lookup", "application", "vimbrel", "nickname", "ada"));
        Assert.Null(await second.LoadAsync("bob"));

        await second.ForgetAsync("ada");
        Assert.Null(await second.LoadAsync("ada"));
        Assert.Equal("", await SecretTool(bus.Address, "lookup", "application", "vimbrel", "nickname", "ada"));
        Assert.DoesNotContain(log.Lines, line => line.Contains("staple", StringComparison.Ordinal) || line.Contains("horse", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_a_store_on_the_bus_nothing_is_offered_or_kept()
    {
        await using var bus = await PrivateSessionBus.StartAsync();
        var log = new RecordingLog();
        using var keeper = new SecretServicePasswords(bus.Address, log);

        Assert.False(await keeper.IsAvailableAsync());
        Assert.Null(await keeper.LoadAsync("ada"));
        await keeper.SaveAsync("ada", "pw");
        Assert.Single(log.Lines, line => line.StartsWith("Passwords are not kept: no secret store answers", StringComparison.Ordinal));

        using var noBus = new SecretServicePasswords(null, log);
        Assert.False(await noBus.IsAvailableAsync());
    }

    // The daemon's secrets component with a keyring in the test's folder, unlocked by the password
    // on its standard input, as a desktop login unlocks it.
    private async Task<ChildProcess> StartKeyringAsync(string busAddress)
    {
        if (RealWindowSmokeTests.FindOnPath("gnome-keyring-daemon") is null || RealWindowSmokeTests.FindOnPath("secret-tool") is null)
        {
            Assert.Skip("No Secret Service to test with (apt-get install gnome-keyring libsecret-tools).");
        }

        Directory.CreateDirectory(dir.File("run"));
        var daemon = ChildProcess.Start(
            "gnome-keyring-daemon",
            ["--foreground", "--components=secrets", "--unlock"],
            new Dictionary<string, string>
            {
                ["DBUS_SESSION_BUS_ADDRESS"] = busAddress,
                ["HOME"] = dir.Path,
                ["XDG_DATA_HOME"] = dir.File("data"),
                ["XDG_RUNTIME_DIR"] = dir.File("run"),
            });
        await daemon.WriteInputAsync("keyring-password");

        // Ready once it owns the store's name on the bus (asked without starting anything).
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (true)
        {
            var (_, owned) = await ChildProcess.Run(
                "dbus-send",
                ["--print-reply", "--dest=org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus.NameHasOwner", "string:org.freedesktop.secrets"],
                new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = busAddress },
                TimeSpan.FromSeconds(10));
            if (owned.Contains("boolean true", StringComparison.Ordinal))
            {
                break;
            }

            Assert.False(daemon.HasExited, "gnome-keyring-daemon ended:\n" + daemon.Output);
            await Task.Delay(50, deadline.Token);
        }

        return daemon;
    }

    // secret-tool's answer (without its final newline), or null when it found no store.
    private async Task<string?> SecretTool(string busAddress, params string[] arguments)
    {
        var (exit, output) = await ChildProcess.Run("secret-tool", arguments, new Dictionary<string, string>
        {
            ["DBUS_SESSION_BUS_ADDRESS"] = busAddress,
            ["HOME"] = dir.Path,
        }, TimeSpan.FromSeconds(20));
        return exit == 0 || (exit == 1 && output.Length == 0) ? output.TrimEnd('\n') : null;
    }
}
