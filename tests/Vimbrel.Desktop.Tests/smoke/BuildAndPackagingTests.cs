using System.Text.RegularExpressions;
using System.Xml.Linq;
using Vimbrel.Desktop.Tests.Platform;
using Xunit;

namespace Vimbrel.Desktop.Tests.Smoke;

/// <summary>
/// What the repository's scripts and build files promise a packager and a user on any Debian
/// machine: one address rule for the installer and the app, no system service of the server
/// packages left enabled, a build without a network, no build that tries the network beyond
/// loopback, and a valid software-centre entry.
/// </summary>
public sealed partial class BuildAndPackagingTests : IDisposable
{
    private static readonly string Repository = Path.GetDirectoryName(Path.GetDirectoryName(InstallSmokeTests.FindInstaller()))!;

    private readonly TempDirectory dir = new();

    public void Dispose() => dir.Dispose();

    // The table the app's own reader is tested against (ServerAddressTests), fed to the
    // installer's rule in one shell.
    [Fact]
    public async Task The_installer_takes_and_refuses_exactly_the_addresses_of_the_shared_table()
    {
        var table = Path.Combine(Repository, "tests", "Vimbrel.Irc.Tests", "parsing", "server-addresses.tsv");
        var script = $". '{Path.Combine(Repository, "scripts", "server-address.sh")}'\n" +
            // A whole line each: read would drop the empty address of a line that starts with a tab.
            "grep -v '^#' \"$1\" | while IFS= read -r line; do address=\"${line%%$'\\t'*}\"\n" +
            "  if server_address_is_valid \"$address\"; then echo \"taken $address\"; else echo \"refused $address\"; fi\n" +
            "done\n";
        var (exit, text) = await ChildProcess.Run("bash", ["-c", script, "check", table], new Dictionary<string, string>(), TimeSpan.FromSeconds(60));
        Assert.Equal(0, exit);

        var verdicts = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var rows = File.ReadLines(table).Where(line => !line.StartsWith('#')).ToList();
        Assert.Equal(rows.Count, verdicts.Length);
        var wrong = rows.Zip(verdicts)
            .Where(pair => pair.First.Split('\t')[1] == "refused" != pair.Second.StartsWith("refused ", StringComparison.Ordinal))
            .Select(pair => $"'{pair.First.Split('\t')[0]}': the installer says {pair.Second.Split(' ')[0]}")
            .ToList();
        Assert.True(wrong.Count == 0, "The installer and the app disagree on:\n" + string.Join('\n', wrong));
    }

    // inspircd and ngircd start system services on install (ngircd on every interface); the
    // scripts disable those they install. The unit's state is what the service manager reads.
    [Fact]
    public async Task No_system_service_of_the_packages_the_scripts_install_is_left_enabled()
    {
        var packages = File.ReadLines(Path.Combine(Repository, "scripts", "debian-packages.txt"))
            .Select(line => line.Trim()).Where(line => line.Length > 0 && !line.StartsWith('#')).ToList();
        var enabled = new List<string>();
        int services = 0;
        foreach (var package in packages)
        {
            var (_, files) = await ChildProcess.Run("dpkg-query", ["-L", package], new Dictionary<string, string>(), TimeSpan.FromSeconds(30));
            var units = files.Split('\n')
                .Select(path => UnitFile().Match(path.Trim()))
                .Where(match => match.Success)
                .Select(match => match.Groups[1].Value)
                .Distinct();
            foreach (var unit in units)
            {
                services++;
                var (_, state) = await ChildProcess.Run("systemctl", ["is-enabled", unit], new Dictionary<string, string>(), TimeSpan.FromSeconds(30));
                var last = state.Trim().Split('\n')[^1].Trim();
                if (last == "enabled")
                {
                    enabled.Add($"{unit} (package {package})");
                }
            }
        }

        Assert.True(services >= 2, "The server packages ship no service units: is inspircd installed?");
        Assert.True(enabled.Count == 0, "Enabled system services of our packages (scripts/disable-services.sh disables them):\n" + string.Join('\n', enabled));
    }

    [Fact]
    public async Task The_metainfo_is_valid_and_its_newest_release_is_the_apps_version()
    {
        var metainfo = Path.Combine(Repository, "src", "Vimbrel.Desktop", "assets", "vimbrel.metainfo.xml");

        var (exit, text) = await ChildProcess.Run("appstreamcli", ["validate", "--no-net", metainfo], new Dictionary<string, string>(), TimeSpan.FromSeconds(60));

        Assert.True(exit == 0, "appstreamcli refused the metainfo:\n" + text);
        var newest = XDocument.Load(metainfo).Descendants("release").First().Attribute("version")?.Value;
        Assert.Equal(CommandLine.AppVersion, newest);
    }

    // No network at all (a namespace of its own), the packages in the local cache, and no
    // vulnerability data cached either: the audit cannot run, and that alone must not fail it.
    [Fact]
    public async Task The_app_builds_without_a_network_from_the_local_package_cache()
    {
        var (exit, text) = await Build(["unshare", "-n"], ["NUGET_HTTP_CACHE_PATH=" + dir.File("http-cache")], restore: true);

        Assert.True(exit == 0, "The offline build failed:\n" + text);
    }

    // Every connect() of the build and its children, traced, without the opt-outs of the scripts'
    // environment and with a home of its own: the build files alone must keep Avalonia's build
    // services from running (they leave their report under the home before sending it) and the
    // build to loopback. MSBuild is run without the SDK's command-line driver, whose own usage
    // statistics are the SDK user's setting, not the build's.
    [Fact]
    public async Task A_build_runs_no_build_services_and_tries_nothing_beyond_loopback()
    {
        var trace = dir.File("connects");
        var home = dir.File("home");
        Directory.CreateDirectory(home);
        var packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } set ? set
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        var (exit, text) = await Build(
            ["strace", "-f", "-qq", "-e", "trace=connect", "-o", trace],
            ["-u", "AVALONIA_TELEMETRY_OPTOUT", "-u", "DOTNET_CLI_TELEMETRY_OPTOUT", "-u", "XDG_DATA_HOME", "HOME=" + home, "NUGET_PACKAGES=" + packages],
            restore: false);
        Assert.True(exit == 0, "The traced build failed:\n" + text);

        var beyond = File.ReadLines(trace)
            .Where(line => line.Contains("AF_INET", StringComparison.Ordinal))
            .Where(line => !line.Contains("inet_addr(\"127.", StringComparison.Ordinal) && !line.Contains("\"::1\"", StringComparison.Ordinal))
            .ToList();
        Assert.True(beyond.Count == 0, $"{beyond.Count} connection attempts beyond loopback, the first:\n" + string.Join('\n', beyond.Take(5)));
        var report = Path.Combine(home, ".local", "share", "AvaloniaUI");
        Assert.False(Directory.Exists(report), "Avalonia's build services ran and left their report in " + report);
    }

    // The desktop app and its tests take Avalonia; a build tree of the test's own, no build server.
    private async Task<(int ExitCode, string Output)> Build(string[] wrapper, string[] environment, bool restore)
    {
        var artifacts = dir.File("artifacts");
        if (!restore)
        {
            // Restored first, with the network as it is: the restore's audit may use the registry.
            var (restored, restoreText) = await ChildProcess.Run("dotnet", ["restore", Path.Combine(Repository, "src", "Vimbrel.Desktop"), "--artifacts-path", artifacts], new Dictionary<string, string>(), TimeSpan.FromMinutes(5));
            Assert.True(restored == 0, "The restore failed:\n" + restoreText);
        }

        string project = Path.Combine(Repository, "src", "Vimbrel.Desktop");
        string[] build = restore
            ? ["dotnet", "build", project, "--artifacts-path", artifacts, "-nodeReuse:false", "--disable-build-servers", "-p:UseSharedCompilation=false"]
            : ["dotnet", "exec", await MsBuild(), project, "-p:ArtifactsPath=" + artifacts, "-nodeReuse:false", "-p:UseSharedCompilation=false", "-v:m"];
        return await ChildProcess.Run(wrapper[0], [.. wrapper[1..], "env", .. environment, .. build], new Dictionary<string, string> { ["DOTNET_NOLOGO"] = "1" }, TimeSpan.FromMinutes(10));
    }

    // The SDK's MSBuild.dll: "VERSION [FOLDER]" of the SDK that builds here.
    private static async Task<string> MsBuild()
    {
        var (_, version) = await ChildProcess.Run("dotnet", ["--version"], new Dictionary<string, string>(), TimeSpan.FromMinutes(1));
        var (_, sdks) = await ChildProcess.Run("dotnet", ["--list-sdks"], new Dictionary<string, string>(), TimeSpan.FromMinutes(1));
        var line = sdks.Split('\n').Select(l => l.Trim()).First(l => l.StartsWith(version.Trim() + " [", StringComparison.Ordinal));
        return Path.Combine(line[(line.IndexOf('[', StringComparison.Ordinal) + 1)..^1], version.Trim(), "MSBuild.dll");
    }

    [GeneratedRegex(@"^/(?:usr/)?lib/systemd/system/([^/@]+\.service)$")]
    private static partial Regex UnitFile();
}
