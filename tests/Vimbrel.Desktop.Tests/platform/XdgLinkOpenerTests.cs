using Vimbrel.Desktop.Platform;
using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Desktop.Tests.Platform;

public sealed class XdgLinkOpenerTests : IDisposable
{
    private readonly TempDirectory dir = new();
    private readonly RecordingLog log = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// The rows fail for different reasons: some have no scheme, some have a scheme other than http
    /// or https, and the last has an empty host. On Unix, .NET's Uri reads "/etc/passwd" as an
    /// absolute file address, so a test for absoluteness alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("vimbrel.example/store")]
    [InlineData("/etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://vimbrel.example/")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@vimbrel.example")]
    [InlineData("--help")]
    [InlineData("-https://vimbrel.example/")]
    [InlineData("http:///nohost")]
    public void Anything_but_an_absolute_web_address_is_refused_logged_and_never_run(string url)
    {
        var opener = FakeOpener(out var record);

        new XdgLinkOpener(log, opener).Open(url);

        Assert.Equal("Link refused (only http and https addresses are opened): " + url, Assert.Single(log.Lines));
        Assert.False(File.Exists(record));
    }

    /// <summary>
    /// The expected argument is the normalised address, not the text passed in: scheme and host
    /// become lower case while the path keeps its case, a space becomes %20 and a backtick %60. The
    /// characters ; $ ( ) stay as they are, so a shell on the way would still act on them.
    /// </summary>
    [Theory]
    [InlineData("https://vimbrel.example/store", "https://vimbrel.example/store")]
    [InlineData("HTTP://Vimbrel.Example/Rate?x=1&y=2", "http://vimbrel.example/Rate?x=1&y=2")]
    [InlineData("https://vimbrel.example/a b;$(touch pwned)`id` --x", "https://vimbrel.example/a%20b;$(touch%20pwned)%60id%60%20--x")]
    public async Task A_web_address_goes_to_the_opener_as_one_argument_with_no_shell(string url, string argument)
    {
        var opener = FakeOpener(out var record);

        new XdgLinkOpener(log, opener).Open(url);

        var lines = await ReadWhenWritten(record);
        // The leading "1" is the script's own argument count; an address split at a space would
        // give a higher number and more lines.
        Assert.Equal(["1", argument], lines);
        Assert.False(File.Exists(dir.File("pwned")));
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "pwned")));
    }

    [Fact]
    public void A_missing_opener_is_logged()
    {
        new XdgLinkOpener(log, dir.File("no-such-opener")).Open("https://vimbrel.example/");

        Assert.StartsWith("Link not opened: cannot run ", Assert.Single(log.Lines), StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_opener_that_fails_is_logged_with_its_exit_code()
    {
        var opener = Script("failing-opener", "exit 3");

        new XdgLinkOpener(log, opener).Open("https://vimbrel.example/");

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        timeout.CancelAfter(TimeSpan.FromSeconds(10));
        // Open returns before the script's exit is logged, so the test polls; when the time is up,
        // Task.Delay throws and the test fails instead of hanging.
        while (log.Lines.Count == 0)
        {
            await Task.Delay(10, timeout.Token);
        }

        Assert.Equal("Link not opened: " + opener + " exited with code 3.", Assert.Single(log.Lines));
    }

    private string FakeOpener(out string record)
    {
        // The path goes between single quotes in the script, so it must not contain a single quote
        // itself.
        record = dir.File("opened.txt");

        // Writes its argument count and arguments, one a line, then renames so the test reads it whole.
        return Script("fake-opener", "printf '%s\\n' \"$#\" \"$@\" > \"$0.part\" && mv \"$0.part\" " + "'" + record + "'");
    }

    private string Script(string name, string body)
    {
        var path = dir.File(name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // The script cannot be executed without the execute bit, and SetUnixFileMode throws on
        // Windows.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return path;
    }

    private static async Task<string[]> ReadWhenWritten(string path)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        timeout.CancelAfter(TimeSpan.FromSeconds(10));
        // The file's existence is signal enough, because the script renames it into place once it
        // is fully written.
        while (!File.Exists(path))
        {
            await Task.Delay(10, timeout.Token);
        }

        return await File.ReadAllLinesAsync(path, timeout.Token);
    }
}
