using Avalonia;
using Avalonia.Controls.ApplicationLifetimes;
using Avalonia.Styling;
using Avalonia.Themes.Fluent;
using Vimbrel.Desktop.Runtime;

namespace Vimbrel.Desktop;

/// <summary>The Avalonia application: the Fluent theme in its dark variant. UI thread.</summary>
public sealed class App : Application
{
    /// <inheritdoc/>
    public override void Initialize()
    {
        Styles.Add(new FluentTheme());
        RequestedThemeVariant = ThemeVariant.Dark;
    }

    /// <summary>On the desktop, opens the main window with the real platform; headless runs make their own. UI thread.</summary>
    public override void OnFrameworkInitializationCompleted()
    {
        if (ApplicationLifetime is IClassicDesktopStyleApplicationLifetime desktop)
        {
            desktop.ShutdownMode = Avalonia.Controls.ShutdownMode.OnMainWindowClose;
            var window = MainWindow.CreateDefault();
            FirstFrameReport.Attach(window, window.Platform.Log);
            desktop.MainWindow = window;
        }

        base.OnFrameworkInitializationCompleted();
    }
}
