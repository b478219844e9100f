using Avalonia;
using Vimbrel.Desktop.Fonts;

namespace Vimbrel.Desktop;

/// <summary>The desktop entry point.</summary>
internal static class Program
{
    /// <summary>Runs the app until its window closes. Main thread, which becomes the UI thread.</summary>
    [STAThread]
    public static int Main(string[] args) => BuildAvaloniaApp().StartWithClassicDesktopLifetime(args);

    /// <summary>The app with its platform, Skia drawing, the Inter font and the fallback fonts for every script; the headless tests build on it. Any thread, before start.</summary>
    public static AppBuilder BuildAvaloniaApp() => AppBuilder.Configure<App>()
        .UsePlatformDetect()
        .WithInterFont()
        .WithScriptFonts()
        .LogToTrace();
}
