/*
 * Checks the command line at three depths. The table and the settings test call the parser and the
 * settings layer inside the test process; the remaining tests start the built Vimbrel.Desktop.dll
 * through RunApp and judge it by exit code and printed text. ChildProcess merges standard output
 * and standard error into that text, so these tests don't tell which stream a message came from.
 * xUnit makes a new instance for each test case, so each has its own temporary directory, removed
 * by Dispose.
 */
using Vimbrel.Desktop.Tests.Platform;
using Xunit;

namespace Vimbrel.Desktop.Tests.Smoke;

/// <summary>
/// The launcher's command line, read as a table and run as the real program: --help and --version
/// answer without a display, a bad option is one line and the usage with exit 2, and a run with no
/// display to open is one line with exit 1, never a crash.
/// </summary>
public sealed class CommandLineTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempDirectory dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Each row pairs the arguments with the start of the expected refusal, or null where they must
    /// be accepted. A bare --server "needs a value", while --server= has one, though empty, and is
    /// refused as a bad host. The nickname with a line break matters because IRC ends a command at
    /// the line break: the rest would be sent as a command of its own.
    /// </summary>
    public static TheoryData<string[], string?> Lines => new()
    {
        { [], null },
        { ["--server", "[::1]:6667", "--tls", "--nick", "ada", "--room", "music"], null },
        { ["--server=irc.example", "--nick=bob"], null },
        { ["--server", "localhost:0"], "--server takes HOST" },
        { ["--server", "a:b:c"], "--server takes HOST" },
        { ["--server=", "--tls"], "--server takes HOST" },
        { ["--server"], "--server needs a value" },
        { ["--nick", "two words"], "--nick takes a nickname" },
        { ["--nick", "ada\nQUIT"], "--nick takes a nickname" },
        { ["--room", "Basement"], "--room takes one of Lobby, Music" },
        { ["--tls=yes"], "--tls takes no value" },
        { ["--frobnicate"], "unknown option: --frobnicate" },
        { ["server"], "unknown option: server" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Options_are_read_or_refused_with_one_line(string[] args, string? refusal)
    {
        var line = CommandLine.Parse(args, out string error);

        if (refusal is null)
        {
            Assert.NotNull(line);
            Assert.Equal("", error);
        }
        else
        {
            Assert.Null(line);
            Assert.StartsWith(refusal, error, StringComparison.Ordinal);
            // A refused value may itself hold a line break, as "ada\nQUIT" does; the message must
            // still be one line.
            Assert.DoesNotContain('\n', error);
        }
    }

    [Fact]
    public void The_options_of_a_run_override_the_build_settings()
    {
        var line = CommandLine.Parse(["--server", "[::1]:7000", "--tls", "--nick", "ada", "--room", "music"], out _)!;
        var build = new FixedSettings();

        var run = new RunSettings(build, line);

        // The room was given as "music" and comes back as "Music", the spelling of the room list.
        Assert.Equal(("[::1]:7000", true, "ada", "Music"), (run.IrcServer, run.IrcTls, run.StartNickname, run.StartRoom));
        Assert.Equal(build.StoreLink, run.StoreLink);
        // With no options given, the server falls back to the build's, and the rest to false and
        // empty strings, not null.
        var none = new RunSettings(build, new CommandLine());
        Assert.Equal(("irc.example", false, "", ""), (none.IrcServer, none.IrcTls, none.StartNickname, none.StartRoom));
    }

    // The real program, as the launcher runs it. Without a display, nothing that needs one may run.
    [Theory]
    [InlineData(new[] { "--version" }, 0, "vimbrel 1.0.0")]
    [InlineData(new[] { "--help" }, 0, "Usage: vimbrel [--server HOST[:PORT]] [--tls] [--nick NAME] [--room ROOM] [--help] [--version]")]
    [InlineData(new[] { "--bogus" }, 2, "vimbrel: unknown option: --bogus\nUsage: vimbrel")]
    [InlineData(new[] { "--server", "localhost:99999" }, 2, "vimbrel: --server takes HOST")]
    [InlineData(new string[0], 1, "vimbrel: no display to open the window on")]
    public async Task The_program_exits_as_its_options_say_without_a_display(string[] args, int exitCode, string says)
    {
        var (exit, text) = await RunApp(args, display: null);

        // A run that outlasts RunApp's timeout reports -1, so it fails here with the output
        // gathered so far.
        Assert.True(exit == exitCode, $"exit {exit}, not {exitCode}:\n{text}");
        Assert.StartsWith(says, text, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled", text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_display_that_cannot_be_opened_is_one_line_and_exit_1()
    {
        // A display number no X server of this machine serves.
        var (exit, text) = await RunApp([], display: ":63999");

        Assert.True(exit == 1, $"exit {exit}, not 1:\n{text}");
        // Only the last line is compared, so output before it doesn't fail the test.
        Assert.Equal("vimbrel: cannot open the display :63999: XOpenDisplay failed", text.Trim().Split('\n')[^1]);
    }

    [Fact]
    public async Task With_a_display_the_answers_are_the_same()
    {
        if (RealWindowSmokeTests.FindOnPath("Xvfb") is null)
        {
            Assert.Skip("No Xvfb (apt-get install xvfb).");
        }

        using var xvfb = await XvfbServer.Start(output);
        var version = await RunApp(["--version"], xvfb.Display);
        // The missing value must end the run with 2 even though a window could be opened here.
        var bad = await RunApp(["--room"], xvfb.Display);

        Assert.Equal((0, "vimbrel " + CommandLine.AppVersion), (version.ExitCode, version.Output.Trim()));
        Assert.Equal(2, bad.ExitCode);
        Assert.StartsWith("vimbrel: --room needs a value\nUsage:", bad.Output, StringComparison.Ordinal);
    }

    private async Task<(int ExitCode, string Output)> RunApp(string[] args, string? display)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Vimbrel.Desktop.dll");
        var environment = new Dictionary<string, string>
        {
            ["XDG_CONFIG_HOME"] = dir.File("config"),
            ["XDG_STATE_HOME"] = dir.File("state"),
        };
        // The dictionary passed to ChildProcess can only set variables, so env -u removes the
        // inherited ones. WAYLAND_DISPLAY goes in both cases, leaving DISPLAY alone to decide:
        // ":99" gives "env -u WAYLAND_DISPLAY DISPLAY=:99 dotnet ...".
        var unset = display is null ? new[] { "-u", "DISPLAY", "-u", "WAYLAND_DISPLAY" } : ["-u", "WAYLAND_DISPLAY", "DISPLAY=" + display];
        return await ChildProcess.Run("env", [.. unset, "dotnet", app, .. args], environment, TimeSpan.FromSeconds(60));
    }

    /// <summary>
    /// The server differs from the one in the override test's arguments, so its assertions can tell
    /// which source won.
    /// </summary>
    private sealed class FixedSettings : Vimbrel.Platform.IBuildSettings
    {
        public string IrcServer => "irc.example";

        public string BannerAdUnit => "house/banner";

        public string InterstitialAdUnit => "house/interstitial";

        public string StoreLink => "https://vimbrel.example/store";
    }
}
