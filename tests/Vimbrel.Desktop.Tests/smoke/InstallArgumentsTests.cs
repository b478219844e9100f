using Vimbrel.Desktop.Tests.Platform;
using Xunit;

namespace Vimbrel.Desktop.Tests.Smoke;

/// <summary>
/// scripts/install.sh refuses what it cannot do before it builds or writes anything: a server
/// setting that is not a host and port (it goes into the build's property syntax), an argument it
/// does not know, an uninstall with no install to undo.
/// </summary>
public sealed class InstallArgumentsTests : IDisposable
{
    private readonly TempDirectory home = new();

    public void Dispose() => home.Dispose();

    [Theory]
    [InlineData(1, "--server takes HOST, HOST:PORT", "--server", "irc.example;VimbrelStoreLink=x")]
    [InlineData(1, "--server takes HOST, HOST:PORT", "--server", "irc.example:6667,other")]
    [InlineData(1, "--server takes HOST, HOST:PORT", "--server", "irc.example:port")]
    [InlineData(1, "--server takes HOST, HOST:PORT", "--server=$(touch x)")]
    [InlineData(1, "--server takes HOST, HOST:PORT", "--server=")]
    [InlineData(1, "--server takes HOST, HOST:PORT", "--server", "localhost:0")]
    [InlineData(1, "--server takes HOST, HOST:PORT", "--server", "..")]
    [InlineData(1, "--server takes HOST, HOST:PORT", "--server", "irc.example:65536")]
    [InlineData(2, "unknown argument: --prefix", "--prefix", "/usr")]
    [InlineData(2, "Usage:", "--server")]
    [InlineData(1, "do not go together", "--server", "irc.example", "--uninstall")]
    [InlineData(1, "nothing to uninstall", "--uninstall")]
    public async Task Refuses_before_it_builds_or_writes_anything(int exitCode, string says, params string[] arguments)
    {
        if (RealWindowSmokeTests.FindOnPath("bash") is null)
        {
            Assert.Skip("No bash to run the installer with.");
        }

        var environment = new Dictionary<string, string> { ["HOME"] = home.Path, ["XDG_DATA_HOME"] = home.File("data") };
        var (exit, output) = await ChildProcess.Run("bash", [InstallSmokeTests.FindInstaller(), .. arguments], environment, TimeSpan.FromSeconds(30));

        Assert.Equal(exitCode, exit);
        Assert.Contains(says, output, StringComparison.Ordinal);
        Assert.Empty(Directory.EnumerateFileSystemEntries(home.Path));
    }

    // A stock machine without the Noto fonts: the installer names the missing packages before it
    // builds (here it then stops, finding no SDK on the PATH it is given).
    [Fact]
    public async Task Missing_font_packages_are_named_before_the_build()
    {
        var bin = home.File("bin");
        Directory.CreateDirectory(bin);
        foreach (var tool in new[] { "dirname", "grep", "awk", "sed", "cat", "mktemp", "rm" })
        {
            if (RealWindowSmokeTests.FindOnPath(tool) is { } path)
            {
                File.CreateSymbolicLink(Path.Combine(bin, tool), path);
            }
        }

        // dpkg knows fontconfig's two packages and none of the fonts.
        var query = Path.Combine(bin, "dpkg-query");
        File.WriteAllText(query, "#!/bin/bash\nprintf 'libfontconfig1 install ok installed\\nfontconfig-config install ok installed\\n'\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(query, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var environment = new Dictionary<string, string> { ["HOME"] = home.File("home"), ["PATH"] = bin };
        Directory.CreateDirectory(environment["HOME"]);

        var (exit, output) = await ChildProcess.Run(RealWindowSmokeTests.FindOnPath("bash")!, [InstallSmokeTests.FindInstaller()], environment, TimeSpan.FromSeconds(30));

        Assert.Equal(1, exit);
        Assert.Contains("install.sh: missing font packages: fonts-noto-core fonts-noto-cjk fonts-noto-color-emoji;", output, StringComparison.Ordinal);
        Assert.Contains("the .NET 10 SDK is needed", output, StringComparison.Ordinal);
    }
}
