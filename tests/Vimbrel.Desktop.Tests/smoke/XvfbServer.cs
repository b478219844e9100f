using System.Globalization;
using Xunit;

namespace Vimbrel.Desktop.Tests.Smoke;

/// <summary>
/// A virtual X server for one smoke test, stopped by its own PID. Xvfb picks a free display itself
/// and says which, unless VIMBREL_XVFB_DISPLAYS names the displays the run may use ("130-134" or
/// "130,132"), which are then tried in turn.
/// </summary>
internal sealed class XvfbServer : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);
    private readonly ChildProcess process;

    private XvfbServer(ChildProcess process, string display)
    {
        this.process = process;
        Display = display;
    }

    /// <summary>The DISPLAY value of the server, ":N".</summary>
    public string Display { get; }

    /// <summary>Starts a server; skips the test when none can be started.</summary>
    public static async Task<XvfbServer> Start(ITestOutputHelper output)
    {
        var allowed = Environment.GetEnvironmentVariable("VIMBREL_XVFB_DISPLAYS");
        if (string.IsNullOrWhiteSpace(allowed))
        {
            return await TryStart(null, output)
                ?? throw new InvalidOperationException("Xvfb found no free display.");
        }

        foreach (var number in DisplayNumbers(allowed))
        {
            var server = await TryStart(number, output);
            if (server is not null)
            {
                return server;
            }
        }

        Assert.Skip("No display of VIMBREL_XVFB_DISPLAYS=" + allowed + " was free for Xvfb.");
        throw new InvalidOperationException("unreachable");
    }

    public void Dispose()
    {
        process.Stop(TimeSpan.FromSeconds(5)).GetAwaiter().GetResult();
        process.Dispose();
    }

    /// <summary>
    /// Xvfb on display <paramref name="number"/>, or on one it picks when null; null when that
    /// display is taken. -displayfd makes it write the display's number once it accepts clients;
    /// on a taken display it ends at once instead.
    /// </summary>
    private static async Task<XvfbServer?> TryStart(int? number, ITestOutputHelper output)
    {
        var arguments = new List<string> { "-displayfd", "1", "-screen", "0", "1024x768x24", "-nolisten", "tcp" };
        if (number is not null)
        {
            arguments.Insert(0, ":" + number.Value.ToString(CultureInfo.InvariantCulture));
        }

        var displayNumber = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var process = ChildProcess.Start("Xvfb", arguments, onLine: line => displayNumber.TrySetResult(line.Trim()));
        var ended = process.WaitForExit(StartTimeout);
        var first = await Task.WhenAny(displayNumber.Task, ended);
        if (first == displayNumber.Task)
        {
            var display = ":" + await displayNumber.Task;
            output.WriteLine("Xvfb on " + display + " (pid " + process.Id + ").");
            return new XvfbServer(process, display);
        }

        var said = process.Output;
        var timedOut = !process.HasExited;
        process.Dispose();
        if (timedOut)
        {
            Assert.Skip("Xvfb did not start within 20 s: " + said);
        }

        return null;
    }

    private static IEnumerable<int> DisplayNumbers(string list)
    {
        foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var range = part.Split('-', 2);
            var low = int.Parse(range[0], CultureInfo.InvariantCulture);
            var high = range.Length == 2 ? int.Parse(range[1], CultureInfo.InvariantCulture) : low;
            for (var number = low; number <= high; number++)
            {
                yield return number;
            }
        }
    }
}
