using Avalonia;
using Avalonia.Headless;
using Vimbrel.Desktop;

[assembly: AvaloniaTestApplication(typeof(Vimbrel.Desktop.Tests.Harness.TestAppBuilder))]

namespace Vimbrel.Desktop.Tests.Harness;

/// <summary>The real app on the headless platform, drawing with Skia so frames can be captured.</summary>
public static class TestAppBuilder
{
    public static AppBuilder BuildAvaloniaApp() => AppBuilder.Configure<App>()
        .UseSkia()
        .UseHarfBuzz()
        .WithInterFont()
        .UseHeadless(new AvaloniaHeadlessPlatformOptions { UseHeadlessDrawing = false });
}
