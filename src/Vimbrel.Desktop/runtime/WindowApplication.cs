using Avalonia.Controls;
using Avalonia.Threading;
using Vimbrel.Platform;

namespace Vimbrel.Desktop.Runtime;

/// <summary>Quitting closes the main window once the current frame is done, which ends the run. UI thread.</summary>
internal sealed class WindowApplication : IApplication
{
    private Window? window;

    /// <summary>Whether a quit was asked for.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Binds to the window that a quit closes.</summary>
    public void Bind(Window mainWindow) => window = mainWindow;

    /// <inheritdoc/>
    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        Dispatcher.UIThread.Post(() => window?.Close(), DispatcherPriority.Background);
    }
}
