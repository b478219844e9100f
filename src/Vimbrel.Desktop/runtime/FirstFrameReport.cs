using System.Diagnostics;
using System.Globalization;
using Avalonia.Controls;
using Avalonia.Rendering.Composition;
using Vimbrel.Platform;

namespace Vimbrel.Desktop.Runtime;

/// <summary>
/// Tells how long the app took from its process start to the first frame its window drew: one log
/// line, and, when the environment names a file in <see cref="MarkerVariable"/>, a line appended to
/// that file for the start-up figures to read. UI thread.
/// </summary>
internal static class FirstFrameReport
{
    /// <summary>The environment variable naming the file the start-up figures read.</summary>
    public const string MarkerVariable = "VIMBREL_FIRST_FRAME_FILE";

    /// <summary>
    /// Watches <paramref name="window"/>: once it has opened, the first frame it renders is reported
    /// to <paramref name="log"/> (and the marker file). UI thread, before the window is shown.
    /// </summary>
    public static void Attach(Window window, IPlatformLog log)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(log);
        window.Opened += OnOpened;

        void OnOpened(object? sender, EventArgs e)
        {
            window.Opened -= OnOpened;
            // An animation frame runs at the start of the next render tick, after the window has its
            // size and its content; the batch committed in that tick is the first with the laid-out
            // screen, and its Rendered task completes once the renderer has drawn it.
            window.RequestAnimationFrame(_ =>
            {
                var compositor = ElementComposition.GetElementVisual(window)?.Compositor;
                if (compositor is null)
                {
                    Report(log);
                    return;
                }

                compositor.RequestCompositionBatchCommitAsync().Rendered.ContinueWith(
                    _ => Report(log), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            });
        }
    }

    /// <summary>Writes the report now. Thread: any (the one that rendered the frame: the UI thread on X11, where the window renders there).</summary>
    private static void Report(IPlatformLog log)
    {
        var now = DateTimeOffset.UtcNow;
        var sinceStart = now - ProcessStart();
        var milliseconds = sinceStart.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture);
        log.Write("First frame drawn " + milliseconds + " ms after the process started.");

        var marker = Environment.GetEnvironmentVariable(MarkerVariable);
        if (string.IsNullOrEmpty(marker))
        {
            return;
        }

        try
        {
            // The wall time in Unix milliseconds, for a caller that timed the start itself, then the
            // process's own figure.
            File.AppendAllText(marker, now.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) + " " + milliseconds + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write("Could not write the first-frame marker " + marker + ": " + e.Message);
        }
    }

    private static DateTimeOffset ProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return new DateTimeOffset(self.StartTime.ToUniversalTime(), TimeSpan.Zero);
    }
}
