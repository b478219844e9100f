using System.Globalization;
using System.Text;
using Vimbrel.Desktop.Tests.Platform;
using Xunit;

namespace Vimbrel.Desktop.Tests.Smoke;

/// <summary>
/// The installer as a user runs it, into a home directory of its own: scripts/install.sh publishes
/// the app into the XDG folders, the installed launcher opens the window on a real X server with
/// the app's icon, and --uninstall takes away what the install put there and nothing else.
/// One install, since a publish compiled ahead of time takes about a minute.
/// </summary>
public sealed class InstallSmokeTests : IDisposable
{
    private static readonly TimeSpan InstallTimeout = TimeSpan.FromMinutes(8);
    private static readonly TimeSpan WindowTimeout = TimeSpan.FromSeconds(30);
    private readonly TempDirectory dir = new();
    private readonly ITestOutputHelper output = TestContext.Current.TestOutputHelper!;

    public void Dispose() => dir.Dispose();

    [Fact]
    public async Task Install_opens_the_window_from_the_launcher_and_uninstall_leaves_nothing_of_it()
    {
        if (!OperatingSystem.IsLinux())
        {
            Assert.Skip("The installer is for the desktops of Linux.");
            return;
        }

        var missing = new[] { "Xvfb", "xdotool", "xprop", "bash" }.Where(tool => RealWindowSmokeTests.FindOnPath(tool) is null).ToList();
        if (missing.Count > 0)
        {
            Assert.Skip("Cannot try the install: " + string.Join(", ", missing) + " not installed (apt-get install xvfb xdotool x11-utils).");
        }

        var installer = FindInstaller();
        var home = dir.File("home");
        var data = dir.File("data");
        Directory.CreateDirectory(home);
        // Something of the user's beside where the desktop entry goes: the uninstall must leave it.
        var usersEntry = Path.Combine(data, "applications", "users-own.desktop");
        Directory.CreateDirectory(Path.GetDirectoryName(usersEntry)!);
        File.WriteAllText(usersEntry, "[Desktop Entry]\nType=Application\nName=Mine\nExec=true\n");

        var environment = new Dictionary<string, string>
        {
            ["HOME"] = home,
            ["XDG_DATA_HOME"] = data,
            // The build reads its packages from the machine's cache, not from a new one in the new home.
            ["NUGET_PACKAGES"] = NuGetPackages(),
        };
        var (installed, installOutput) = await ChildProcess.Run("bash", [installer, "--server", "127.0.0.1:16999"], environment, InstallTimeout);
        output.WriteLine(installOutput);
        Assert.True(installed == 0, "install.sh failed:\n" + installOutput);

        var program = Path.Combine(home, ".local", "lib", "vimbrel");
        var launcher = Path.Combine(home, ".local", "bin", "vimbrel");
        var entry = Path.Combine(data, "applications", "vimbrel.desktop");
        var icon = Path.Combine(data, "icons", "hicolor", "scalable", "apps", "vimbrel.svg");
        // The program is compiled ahead of time into one native executable: no runtime to load, no
        // assemblies to compile just in time, no debug symbols beside it.
        var executable = Path.Combine(program, "Vimbrel.Desktop");
        Assert.True(IsElfExecutable(executable), "The installed program is not a native executable.");
        var managed = Directory.EnumerateFiles(program).Select(Path.GetFileName).Where(name => name is "libcoreclr.so" or "Vimbrel.Desktop.dll" || name!.EndsWith(".dbg", StringComparison.Ordinal)).ToList();
        Assert.True(managed.Count == 0, "The program folder holds a runtime, assemblies or symbols beside the native program: " + string.Join(", ", managed));
        Assert.True(ContainsUtf8(executable, "127.0.0.1:16999"), "The build did not get the --server setting.");
        Assert.True(File.GetUnixFileMode(launcher).HasFlag(UnixFileMode.UserExecute), "The launcher is not executable.");
        var desktopEntry = ReadEntry(entry);
        Assert.Equal(launcher, desktopEntry["Exec"]);
        Assert.Equal("vimbrel", desktopEntry["Icon"]);
        Assert.Equal("Application", desktopEntry["Type"]);
        Assert.StartsWith("<?xml", File.ReadAllText(icon), StringComparison.Ordinal);
        Assert.Equal("IRC;chat;rooms;messaging;", desktopEntry["Keywords"]);
        var metainfo = Path.Combine(data, "metainfo", "example.vimbrel.Vimbrel.metainfo.xml");
        Assert.Contains("<launchable type=\"desktop-id\">vimbrel.desktop</launchable>", File.ReadAllText(metainfo), StringComparison.Ordinal);
        // The installed launcher answers without a display and without a runtime of the machine's.
        var (versionExit, versionText) = await ChildProcess.Run("env", ["-u", "DISPLAY", launcher, "--version"], environment, TimeSpan.FromSeconds(60));
        Assert.Equal((0, "vimbrel " + CommandLine.AppVersion), (versionExit, versionText.Trim()));

        await OpenTheWindowFromTheLauncher(launcher, desktopEntry["StartupWMClass"]);

        var (removed, uninstallOutput) = await ChildProcess.Run("bash", [installer, "--uninstall"], environment, TimeSpan.FromMinutes(1));
        Assert.True(removed == 0, "install.sh --uninstall failed:\n" + uninstallOutput);
        Assert.True(File.Exists(usersEntry), "The uninstall removed a file of the user's beside the desktop entry.");
        var left = LeftBehind(home, data).Where(path => path != usersEntry && path != Path.GetDirectoryName(usersEntry)).ToList();
        Assert.True(left.Count == 0, "The uninstall left these behind:\n" + string.Join("\n", left));
    }

    private async Task OpenTheWindowFromTheLauncher(string launcher, string windowClass)
    {
        using var xvfb = await XvfbServer.Start(output);
        var environment = new Dictionary<string, string>
        {
            ["DISPLAY"] = xvfb.Display,
            ["XDG_CONFIG_HOME"] = dir.File("config"),
            ["XDG_STATE_HOME"] = dir.File("state"),
            ["XDG_RUNTIME_DIR"] = dir.Path,
            ["VIMBREL_FIRST_FRAME_FILE"] = dir.File("first-frame"),
        };
        using var vimbrel = ChildProcess.Start(launcher, [], environment);
        var (found, windowList) = await ChildProcess.Run("xdotool", ["search", "--sync", "--onlyvisible", "--name", "^Vimbrel"], environment, WindowTimeout);
        Assert.True(found == 0, $"No Vimbrel window within {WindowTimeout.TotalSeconds} s. App output:\n{vimbrel.Output}");
        var window = windowList.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();

        // The desktop ties the window to its entry by the window's class, and shows the window's own icon.
        var (_, properties) = await ChildProcess.Run("xprop", ["-id", window, "WM_CLASS", "_NET_WM_ICON"], environment, TimeSpan.FromSeconds(10));
        Assert.Contains("\"" + windowClass + "\"", properties.Split('\n')[0], StringComparison.Ordinal);
        Assert.Contains("Icon (128 x 128)", properties, StringComparison.Ordinal);

        // The start-up figures read the first frame from the marker file; the log says it too.
        var marker = await ReadWhenWritten(dir.File("first-frame"), WindowTimeout);
        var fields = marker.Trim().Split(' ');
        Assert.True(fields.Length == 2, "The first-frame marker is not \"<unix ms> <ms since start>\": " + marker);
        var wallTime = long.Parse(fields[0], CultureInfo.InvariantCulture);
        Assert.True(int.Parse(fields[1], CultureInfo.InvariantCulture) > 0, "The first frame came no time after the start: " + marker);
        Assert.InRange(wallTime, DateTimeOffset.UtcNow.AddMinutes(-5).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Assert.Contains("First frame drawn " + fields[1] + " ms after the process started.", File.ReadAllText(dir.File("state", "vimbrel", "vimbrel.log")), StringComparison.Ordinal);

        Assert.False(vimbrel.HasExited, "The installed app ended on its own. Output:\n" + vimbrel.Output);
        await vimbrel.Stop(TimeSpan.FromSeconds(10));
    }

    /// <summary>Every file and folder under the two roots, less what the build tools keep there (their caches and first-run marks).</summary>
    private static List<string> LeftBehind(string home, string data)
    {
        var buildTools = new[] { Path.Combine(home, ".nuget"), Path.Combine(home, ".dotnet"), Path.Combine(home, ".local", "share", "NuGet"), Path.Combine(data, "NuGet") }
            .Where(Directory.Exists).ToList();
        bool OfBuildTools(string path) => buildTools.Any(tool => path == tool || path.StartsWith(tool + "/", StringComparison.Ordinal) || tool.StartsWith(path + "/", StringComparison.Ordinal));
        return new[] { home, data }.Where(Directory.Exists)
            .SelectMany(root => Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories))
            .Where(path => !OfBuildTools(path))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>The file's text once the app has written a whole line to it; fails at <paramref name="timeout"/>.</summary>
    private static async Task<string> ReadWhenWritten(string path, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        while (true)
        {
            var text = File.Exists(path) ? File.ReadAllText(path) : "";
            if (text.EndsWith('\n'))
            {
                return text;
            }

            Assert.False(cancel.IsCancellationRequested, "The app wrote no first-frame marker within " + timeout.TotalSeconds + " s.");
            await Task.Delay(TimeSpan.FromMilliseconds(20), TestContext.Current.CancellationToken);
        }
    }

    private static Dictionary<string, string> ReadEntry(string path) =>
        File.ReadAllLines(path).Select(line => line.Split('=', 2)).Where(pair => pair.Length == 2)
            .ToDictionary(pair => pair[0], pair => pair[1], StringComparer.Ordinal);

    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static bool IsElfExecutable(string path)
    {
        if (!File.Exists(path) || !File.GetUnixFileMode(path).HasFlag(UnixFileMode.UserExecute))
        {
            return false;
        }

        Span<byte> magic = stackalloc byte[4];
        using var file = File.OpenRead(path);
        return file.Read(magic) == 4 && magic.SequenceEqual("\u007fELF"u8);
    }

    private static bool ContainsUtf8(string path, string text)
    {
        var bytes = File.ReadAllBytes(path);
        return bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(text)) >= 0;
    }

    private static string NuGetPackages()
    {
        var configured = Environment.GetEnvironmentVariable("NUGET_PACKAGES");
        return string.IsNullOrEmpty(configured)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages")
            : configured;
    }

    /// <summary>scripts/install.sh of the repository these tests were built from.</summary>
    internal static string FindInstaller()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var installer = Path.Combine(folder.FullName, "scripts", "install.sh");
            if (File.Exists(installer))
            {
                return installer;
            }
        }

        throw new InvalidOperationException("No scripts/install.sh above " + AppContext.BaseDirectory);
    }
}
