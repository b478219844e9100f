using System.Diagnostics;
using Vimbrel.Desktop.Tests.Platform;
using Xunit;

namespace Vimbrel.Desktop.Tests.Smoke;

/// <summary>
/// The built app on a real X server: it starts, its window appears, and a screenshot of the screen
/// is saved under the test output's artifacts/smoke/. The app gets its own XDG directories, so it
/// never touches the user's preferences or log.
/// </summary>
public sealed class RealWindowSmokeTests : IDisposable
{
    private static readonly TimeSpan WindowTimeout = TimeSpan.FromSeconds(30);
    private readonly TempDirectory dir = new();
    private readonly ITestOutputHelper output = TestContext.Current.TestOutputHelper!;

    public void Dispose() => dir.Dispose();

    [Fact]
    public async Task The_app_opens_its_window_on_a_real_x_server()
    {
        var missing = new[] { "Xvfb", "xdotool", "import" }.Where(tool => FindOnPath(tool) is null).ToList();
        if (missing.Count > 0)
        {
            Assert.Skip("No X server for the smoke test: " + string.Join(", ", missing) + " not installed (apt-get install xvfb xdotool imagemagick).");
        }

        var app = Path.Combine(AppContext.BaseDirectory, "Vimbrel.Desktop.dll");
        Assert.True(File.Exists(app), "The built app is not next to the tests: " + app);

        using var xvfb = await XvfbServer.Start(output);
        var environment = new Dictionary<string, string>
        {
            ["DISPLAY"] = xvfb.Display,
            ["XDG_CONFIG_HOME"] = dir.File("config"),
            ["XDG_STATE_HOME"] = dir.File("state"),
            ["XDG_RUNTIME_DIR"] = dir.Path,
        };

        var started = Stopwatch.StartNew();
        using var vimbrel = ChildProcess.Start("dotnet", [app], environment);
        var (found, windowList) = await ChildProcess.Run("xdotool", ["search", "--sync", "--onlyvisible", "--name", "^Vimbrel"], environment, WindowTimeout);
        var appeared = started.Elapsed;
        Assert.True(found == 0, $"No Vimbrel window within {WindowTimeout.TotalSeconds} s. App output:\n{vimbrel.Output}");
        var window = windowList.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        output.WriteLine($"Window {window} appeared {appeared.TotalMilliseconds:F0} ms after start.");

        var (_, geometry) = await ChildProcess.Run("xdotool", ["getwindowgeometry", "--shell", window], environment, TimeSpan.FromSeconds(10));
        var size = geometry.Split('\n').Select(line => line.Split('=')).Where(pair => pair.Length == 2).ToDictionary(pair => pair[0], pair => pair[1].Trim());
        output.WriteLine($"Window size {size.GetValueOrDefault("WIDTH")} x {size.GetValueOrDefault("HEIGHT")}.");
        Assert.True(int.Parse(size["HEIGHT"], System.Globalization.CultureInfo.InvariantCulture) > int.Parse(size["WIDTH"], System.Globalization.CultureInfo.InvariantCulture), "The window is not portrait: " + geometry);

        var shot = Path.Combine(AppContext.BaseDirectory, "artifacts", "smoke", "window.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        var (imported, importOutput) = await ChildProcess.Run("import", ["-window", "root", shot], environment, TimeSpan.FromSeconds(20));
        Assert.True(imported == 0, "The screenshot failed: " + importOutput);
        Assert.True(new FileInfo(shot).Length > 0);
        output.WriteLine("Screenshot: " + shot);

        Assert.False(vimbrel.HasExited, "The app ended on its own. Output:\n" + vimbrel.Output);
        // The window is on screen before the app's start (run once it has opened) stores the guest
        // name and syncs it to disk, so on a busy machine the files may come after the screenshot:
        // wait for them rather than look once.
        Assert.True(await AppearsAsync(dir.File("state", "vimbrel", "vimbrel.log"), WindowTimeout), "No log under XDG_STATE_HOME.");
        Assert.True(await AppearsAsync(dir.File("config", "vimbrel", "preferences.json"), WindowTimeout), "No preferences under XDG_CONFIG_HOME (the guest name is stored at start).");

        await vimbrel.Stop(TimeSpan.FromSeconds(10));
        Assert.True(vimbrel.HasExited);
    }

    // Whether the file exists within the timeout; the app tells of it in no other way.
    private static async Task<bool> AppearsAsync(string path, TimeSpan timeout)
    {
        var waited = Stopwatch.StartNew();
        while (!File.Exists(path))
        {
            if (waited.Elapsed > timeout)
            {
                return false;
            }

            await Task.Delay(TimeSpan.FromMilliseconds(20), TestContext.Current.CancellationToken);
        }

        return true;
    }

    internal static string? FindOnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(directory => Path.Combine(directory, tool))
            .FirstOrDefault(File.Exists);
}
