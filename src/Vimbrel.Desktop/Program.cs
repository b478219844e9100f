using Avalonia;
using Vimbrel.Desktop.Fonts;

namespace Vimbrel.Desktop;

/// <summary>The desktop entry point.</summary>
internal static class Program
{
    /// <summary>The exit code of a bad option (after one line and the usage).</summary>
    public const int BadOptionExit = 2;

    /// <summary>The exit code when there is no display to open the window on.</summary>
    public const int NoDisplayExit = 1;

    // Set once the window's application is up: a failure before it is the display's.
    private static volatile bool started;

    /// <summary>The options of this run, read before the window opens. Main thread, then UI thread.</summary>
    public static CommandLine Options { get; private set; } = new();

    /// <summary>
    /// Reads the options; prints the usage or the version and exits without a display, or runs the
    /// app until its window closes. Main thread, which becomes the UI thread.
    /// </summary>
    [STAThread]
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out string error);
        if (options is null)
        {
            Console.Error.WriteLine("vimbrel: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
            return BadOptionExit;
        }

        if (options.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (options.Version)
        {
            Console.Out.WriteLine("vimbrel " + CommandLine.AppVersion);
            return 0;
        }

        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (display.Length == 0 && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("vimbrel: no display to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set)");
            return NoDisplayExit;
        }

        Options = options;
        try
        {
            return BuildAvaloniaApp().AfterSetup(_ => started = true).StartWithClassicDesktopLifetime([]);
        }
        catch (Exception ex) when (!started)
        {
            // The platform could not come up: the display named is not there or refuses us.
            Console.Error.WriteLine("vimbrel: cannot open the display " + (display.Length != 0 ? display : "(Wayland)") + ": " + ex.Message);
            return NoDisplayExit;
        }
    }

    /// <summary>
    /// The app with its platform, Skia drawing, the Inter font and the fallback fonts for every
    /// script; the headless tests build on it. On X11 the window renders on the UI thread into a
    /// framebuffer it keeps: rendered there, an expose of the window is painted at once, which is how
    /// a key shows without waiting for the renderer's next tick (<see cref="Runtime.InputPaint"/>); a
    /// kept framebuffer lets each frame draw only what changed, straight into it, where one made
    /// afresh for every frame has every frame copy the whole window from a layer first. Any thread,
    /// before start.
    /// </summary>
    public static AppBuilder BuildAvaloniaApp() => AppBuilder.Configure<App>()
        .UsePlatformDetect()
        .With(new X11PlatformOptions { ShouldRenderOnUIThread = true, UseRetainedFramebuffer = true })
        .WithInterFont()
        .WithScriptFonts()
        .LogToTrace();
}
