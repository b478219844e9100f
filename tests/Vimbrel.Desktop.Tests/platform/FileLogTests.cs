/*
 * Runs FileLog against a real file in a temporary directory and a StringWriter in place of the
 * console, then compares the two. Most tests write inside a using block and read the file only
 * after it, once the log is disposed. Together they cover the line format, escaping, appending,
 * concurrent writers, a path that cannot be opened and the move to a ".1" file, both at start and
 * during a run.
 */
using Microsoft.Extensions.Time.Testing;
using Vimbrel.Desktop.Platform;
using Xunit;

namespace Vimbrel.Desktop.Tests.Platform;

public sealed class FileLogTests : IDisposable
{
    private readonly TempDirectory dir = new();
    private readonly StringWriter console = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// The two directories do not exist at first: a test that plants a log file creates them
    /// itself, the others leave that to FileLog.
    /// </summary>
    private string LogPath => dir.File("state", "vimbrel", "vimbrel.log");

    [Fact]
    public void Each_line_goes_to_the_console_as_is_and_to_the_file_timestamped()
    {
        // A fixed clock with a 250 ms fraction makes the stamps exact: the second line comes one
        // second later, so 05.250 becomes 06.250.
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 12, 23, 11, 30, 5, 250, TimeSpan.Zero));
        using (var log = new FileLog(console, LogPath, time))
        {
            log.Write("myName: Guest1234");
            time.Advance(TimeSpan.FromSeconds(1));
            log.Write("RRoomm: lobby");
        }

        // The console's line ending depends on the platform, so it is normalised before comparing.
        Assert.Equal("myName: Guest1234\nRRoomm: lobby\n", console.ToString().ReplaceLineEndings("\n"));
        Assert.Equal(
            ["2026-12-23T11:30:05.250Z myName: Guest1234", "2026-12-23T11:30:06.250Z RRoomm: lobby"],
            File.ReadAllLines(LogPath));
        if (!OperatingSystem.IsWindows())
        {
            // Only the owner may read and write the log (mode 0600); Windows has no such mode to
            // ask for.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(LogPath));
        }
    }

    [Fact]
    public void A_second_run_appends_to_the_file()
    {
        using (var first = new FileLog(console, LogPath))
        {
            first.Write("one");
        }

        using (var second = new FileLog(console, LogPath))
        {
            second.Write("two");
        }

        Assert.Equal(2, File.ReadAllLines(LogPath).Length);
    }

    // Text from the network ends up in log lines; it must not be able to start a line of its own
    // (a forged entry) or send escape sequences to the terminal.
    [Theory]
    [InlineData("a\nb", "a\\nb")]
    [InlineData("a\r\nFAKE: entry", "a\\r\\nFAKE: entry")]
    [InlineData("\u001b[2Jcleared", "\\x1B[2Jcleared")]
    [InlineData("nul\0bell\a", "nul\\x00bell\\x07")]
    [InlineData("next\u0085line", "next\\x85line")]
    [InlineData("tab\tand ünïcödé <&>", "tab\tand ünïcödé <&>")]
    public void Control_characters_are_written_as_escapes_so_a_call_is_always_one_line(string line, string written)
    {
        using (var log = new FileLog(console, LogPath))
        {
            log.Write(line);
        }

        Assert.Equal(written + "\n", console.ToString().ReplaceLineEndings("\n"));
        // The leading space is the one after the timestamp. Assert.Single fails if a raw CR or LF
        // got through, since ReadAllLines would split there.
        Assert.EndsWith(" " + written, Assert.Single(File.ReadAllLines(LogPath)), StringComparison.Ordinal);
    }

    [Fact]
    public void Lines_from_many_threads_stay_whole()
    {
        const int threads = 8;
        const int perThread = 400;
        using (var log = new FileLog(TextWriter.Null, LogPath))
        {
            Parallel.For(0, threads, t =>
            {
                for (var i = 0; i < perThread; i++)
                {
                    log.Write($"thread {t} line {i} " + new string('x', 100));
                }
            });
        }

        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(threads * perThread, lines.Length);
        // The pattern allows a single digit for the thread, which holds for 0 to 7; the run of
        // exactly 100 x's at the end exposes lines that were mixed or cut.
        Assert.All(lines, line => Assert.Matches(@"^\S+Z thread \d line \d+ x{100}$", line));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_leaves_the_console_log_working()
    {
        // A regular file stands where the log's directory would be, so the open fails whatever
        // rights the user running the tests has.
        File.WriteAllText(dir.File("blocker"), "");
        var path = dir.File("blocker", "vimbrel.log");

        using var log = new FileLog(console, path);
        log.Write("still here");

        var lines = console.ToString().ReplaceLineEndings("\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("Log: cannot open " + path, lines[0], StringComparison.Ordinal);
        Assert.Equal("still here", lines[1]);
    }

    [Fact]
    public void A_large_log_is_moved_aside_at_start()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LogPath)!);
        // One byte over 1 MiB, and without a line break; the same length must turn up in the ".1"
        // file below.
        File.WriteAllText(LogPath, new string('o', 1024 * 1024 + 1));

        using (var log = new FileLog(console, LogPath))
        {
            log.Write("fresh");
        }

        Assert.Single(File.ReadAllLines(LogPath));
        Assert.Equal(1024 * 1024 + 1, new FileInfo(LogPath + ".1").Length);
    }

    // One long run: the file is moved aside each time a line takes it past the limit, so neither
    // file grows past the limit and a line, and the newest lines are in the log file.
    [Fact]
    public void A_long_run_moves_the_log_aside_whenever_it_passes_the_limit()
    {
        string line = new('x', 1000);
        // The text alone adds up to 3.5 times the limit, so the log is moved more than once and a
        // later move meets an existing ".1" file.
        int lines = (int)(3.5 * FileLog.RotateAtBytes / line.Length);
        using (var log = new FileLog(console, LogPath))
        {
            for (int i = 0; i < lines; i++)
            {
                log.Write(i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + line);
            }
        }

        // A line takes the 1000 x's plus a 24-character timestamp, two spaces, the index and the
        // line break, so 1100 bytes leave room for the one line that crosses the limit.
        long bound = FileLog.RotateAtBytes + 1100;
        Assert.InRange(new FileInfo(LogPath).Length, 1, bound);
        Assert.InRange(new FileInfo(LogPath + ".1").Length, FileLog.RotateAtBytes, bound);
        Assert.EndsWith($" {lines - 1} {line}", File.ReadAllLines(LogPath)[^1], StringComparison.Ordinal);
        // Just the log and its ".1": a later move replaces the older file instead of adding
        // another.
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(LogPath)!).Length);
    }
}
