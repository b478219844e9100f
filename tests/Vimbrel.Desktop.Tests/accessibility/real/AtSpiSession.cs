using System.Diagnostics;
using System.Text.Json;
using Vimbrel.Desktop.Tests.Notifications;
using Vimbrel.Desktop.Tests.Platform;
using Vimbrel.Desktop.Tests.Smoke;
using Vimbrel.Desktop.Tests.Speech;
using Vimbrel.Testing.Servers;
using Xunit;

namespace Vimbrel.Desktop.Tests.Accessibility.Real;

/// <summary>
/// The built app in its real window as a screen reader meets it: an X server, a session bus of the
/// test's own with the accessibility bus woken and a screen reader said to run, a recording speech
/// service, and a real IRC server on a port of the test's own, which the app is pointed at with its
/// --server option. The tree is read by Debian's pyatspi through a small probe. Everything is
/// stopped by its PID at the end.
/// </summary>
internal sealed class AtSpiSession : IAsyncDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    private readonly TempDirectory dir;
    private readonly InspircdServer ircd = new();
    private readonly List<IAsyncDisposable> parts = [];
    private readonly ITestOutputHelper output;
    private XvfbServer? xvfb;
    private ChildProcess? app;
    private string window = "";

    private AtSpiSession(TempDirectory dir, ITestOutputHelper output)
    {
        this.dir = dir;
        this.output = output;
    }

    public Dictionary<string, string> Env { get; } = [];

    public RecordingSpeechService Speech { get; private set; } = null!;

    public string AppOutput => app?.Output ?? "";

    /// <summary>Starts everything and waits for the window's frame in the tree; skips when a part is missing.</summary>
    public static async Task<AtSpiSession> StartAsync(ITestOutputHelper output)
    {
        string[] needed = ["/usr/bin/python3", "/usr/bin/dbus-send", "/usr/libexec/at-spi-bus-launcher", "/usr/sbin/inspircd"];
        var missing = needed.Where(path => !File.Exists(path)).Concat(new[] { "Xvfb", "xdotool" }.Where(tool => RealWindowSmokeTests.FindOnPath(tool) is null)).ToList();
        if (missing.Count > 0)
        {
            Assert.Skip("Missing for the accessibility tree test: " + string.Join(", ", missing) + " (apt-get install at-spi2-core python3-pyatspi dbus xvfb xdotool inspircd).");
        }

        var (imports, why) = await ChildProcess.Run("/usr/bin/python3", ["-c", "import pyatspi"], new Dictionary<string, string>(), TimeSpan.FromSeconds(20));
        if (imports != 0)
        {
            Assert.Skip("Debian's python3 cannot import pyatspi (apt-get install python3-pyatspi): " + why);
        }

        var session = new AtSpiSession(new TempDirectory(), output);
        try
        {
            await session.StartPartsAsync();
            return session;
        }
        catch
        {
            await session.DisposeAsync();
            throw;
        }
    }

    /// <summary>Every node of the app's tree, in order.</summary>
    public async Task<List<Node>> TreeAsync()
    {
        var text = await ProbeAsync("tree");
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(line => line.StartsWith('{')).Select(Node.Parse).ToList();
    }

    /// <summary>The node with the keyboard, or null.</summary>
    public async Task<Node?> FocusedAsync()
    {
        var text = await ProbeAsync("focused");
        var line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(l => l.StartsWith('{') || l == "null");
        return line is null or "null" ? null : Node.Parse(line);
    }

    /// <summary>Waits until the tree holds a node matching <paramref name="match"/>; returns the tree then.</summary>
    public async Task<List<Node>> WaitForNodeAsync(string what, Func<Node, bool> match)
    {
        var waited = Stopwatch.StartNew();
        List<Node> tree;
        while (!(tree = await TreeAsync()).Any(match))
        {
            if (waited.Elapsed > Timeout)
            {
                Assert.Fail($"No {what} in the tree within {Timeout.TotalSeconds} s. Tree:\n{string.Join('\n', tree)}\nApp:\n{AppOutput}");
            }

            await Task.Delay(200, TestContext.Current.CancellationToken);
        }

        return tree;
    }

    /// <summary>Waits until the focused node matches; returns it.</summary>
    public async Task<Node> WaitForFocusAsync(string what, Func<Node, bool> match)
    {
        var waited = Stopwatch.StartNew();
        Node? focused;
        while ((focused = await FocusedAsync()) is null || !match(focused))
        {
            if (waited.Elapsed > Timeout)
            {
                Assert.Fail($"The focus did not reach {what} within {Timeout.TotalSeconds} s; it is on {focused?.ToString() ?? "nothing"}.");
            }

            await Task.Delay(200, TestContext.Current.CancellationToken);
        }

        output.WriteLine($"focus: {focused}");
        return focused;
    }

    /// <summary>Sends keys to the window as a keyboard would (xdotool key names).</summary>
    public async Task KeysAsync(params string[] keys)
    {
        var (code, text) = await ChildProcess.Run("xdotool", ["windowfocus", "--sync", window, "key", "--clearmodifiers", .. keys], Env, Timeout);
        Assert.True(code == 0, "xdotool failed: " + text);
    }

    /// <summary>Types text into the window.</summary>
    public async Task TypeAsync(string text)
    {
        var (code, said) = await ChildProcess.Run("xdotool", ["windowfocus", "--sync", window, "type", "--delay", "20", text], Env, Timeout);
        Assert.True(code == 0, "xdotool failed: " + said);
    }

    /// <summary>Stops the IRC network, as a server going away would.</summary>
    public Task StopNetworkAsync() => ircd.StopAsync();

    public async ValueTask DisposeAsync()
    {
        if (app is not null)
        {
            await app.Stop(TimeSpan.FromSeconds(10));
            app.Dispose();
        }

        await ircd.DisposeAsync();
        for (int i = parts.Count - 1; i >= 0; i--)
        {
            await parts[i].DisposeAsync();
        }

        xvfb?.Dispose();
        dir.Dispose();
    }

    // A probe whose own registration with the accessibility bus timed out on a busy machine is run
    // again; a probe that fails three times running is a fault.
    private async Task<string> ProbeAsync(string mode)
    {
        string text = "";
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            (int code, text) = await ChildProcess.Run("/usr/bin/python3", [Probe, mode], Env, Timeout);
            if (code == 0)
            {
                return text;
            }

            output.WriteLine($"probe {mode} failed (attempt {attempt}): {text}");
        }

        Assert.Fail("The probe failed:\n" + text);
        return text;
    }

    private static string Probe => Path.Combine(AppContext.BaseDirectory, "accessibility", "real", "atspi_probe.py");

    private async Task StartPartsAsync()
    {
        xvfb = await XvfbServer.Start(output);
        var bus = await PrivateSessionBus.StartAsync();
        parts.Add(bus);
        Speech = new RecordingSpeechService(Path.Combine(Path.GetTempPath(), "vs-" + Guid.NewGuid().ToString("N")[..10] + ".sock"));
        parts.Add(Speech);
        Env["DISPLAY"] = xvfb.Display;
        Env["DBUS_SESSION_BUS_ADDRESS"] = bus.Address;
        Env["XDG_CONFIG_HOME"] = dir.File("config");
        Env["XDG_STATE_HOME"] = dir.File("state");
        Env["XDG_RUNTIME_DIR"] = dir.Path;
        Env["SPEECHD_ADDRESS"] = "unix_socket:" + Speech.SocketPath;

        // The accessibility bus starts on the first question, by the session bus's activation; it puts
        // its socket under XDG_RUNTIME_DIR, else under the home folder, where another run's would be.
        await Must("dbus-send", ["--session", "--dest=org.freedesktop.DBus", "--print-reply", "/org/freedesktop/DBus", "org.freedesktop.DBus.UpdateActivationEnvironment", "dict:string:string:XDG_RUNTIME_DIR," + dir.Path]);

        // Then the desktop says a reader runs.
        await Must("dbus-send", ["--session", "--dest=org.a11y.Bus", "--print-reply", "/org/a11y/bus", "org.a11y.Bus.GetAddress"]);
        foreach (var property in new[] { "IsEnabled", "ScreenReaderEnabled" })
        {
            await Must("dbus-send", ["--session", "--dest=org.a11y.Bus", "--print-reply", "/org/a11y/bus", "org.freedesktop.DBus.Properties.Set", "string:org.a11y.Status", "string:" + property, "variant:boolean:true"]);
        }

        await ircd.InitializeAsync();
        var built = Path.Combine(AppContext.BaseDirectory, "Vimbrel.Desktop.dll");
        app = ChildProcess.Start("dotnet", [built, "--server", ircd.Address], Env);
        var (found, windows) = await ChildProcess.Run("xdotool", ["search", "--sync", "--onlyvisible", "--name", "^Vimbrel"], Env, Timeout);
        Assert.True(found == 0, "No window. App:\n" + app.Output);
        window = windows.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        await WaitForNodeAsync("window", node => node.Role == "frame" && node.Name == "Vimbrel");
    }

    private async Task Must(string program, string[] arguments)
    {
        var (code, text) = await ChildProcess.Run(program, arguments, Env, Timeout);
        Assert.True(code == 0, $"{program} {string.Join(' ', arguments)} failed:\n{text}");
    }

    /// <summary>One node as the probe reads it.</summary>
    public sealed record Node(int Depth, string Role, string Name, string Description, IReadOnlyList<string> States, string? Position, string? Size)
    {
        public bool Focused => States.Contains("focused");

        public static Node Parse(string json)
        {
            using var doc = JsonDocument.Parse(json);
            var e = doc.RootElement;
            return new Node(
                e.GetProperty("depth").GetInt32(),
                e.GetProperty("role").GetString() ?? "",
                e.GetProperty("name").GetString() ?? "",
                e.GetProperty("description").GetString() ?? "",
                e.GetProperty("states").EnumerateArray().Select(s => s.GetString() ?? "").ToList(),
                e.GetProperty("position").GetString(),
                e.GetProperty("size").GetString());
        }

        public override string ToString() => $"{new string(' ', Depth * 2)}[{Role}] \"{Name}\"{(Focused ? " (focused)" : "")}";
    }
}
