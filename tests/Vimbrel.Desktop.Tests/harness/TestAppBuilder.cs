using Avalonia;
using Avalonia.Headless;

[assembly: AvaloniaTestApplication(typeof(Vimbrel.Desktop.Tests.Harness.TestAppBuilder))]

namespace Vimbrel.Desktop.Tests.Harness;

/// <summary>The app as it starts on the desktop, moved onto the headless platform; it keeps drawing with Skia so frames can be captured.</summary>
public static class TestAppBuilder
{
    public static AppBuilder BuildAvaloniaApp() => Program.BuildAvaloniaApp()
        .UseSkia()
        .UseHarfBuzz()
        .UseHeadless(new AvaloniaHeadlessPlatformOptions { UseHeadlessDrawing = false });
}
