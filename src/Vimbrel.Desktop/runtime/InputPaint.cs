using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Interactivity;
using Avalonia.Threading;

namespace Vimbrel.Desktop.Runtime;

/// <summary>
/// Paints the window as soon as a key or a press has been handled, instead of at the renderer's
/// next tick. The renderer draws on a timer of the screen's refresh rate and a change waits for its
/// next tick; under a flood, whose frames keep a batch of new lines waiting for that tick all the
/// time, a key's change waits for the tick after, so a key took two ticks and more (25-30 ms at
/// 60 Hz) to show. The toolkit answers an expose of the window by painting it there and then when
/// it renders on the UI thread (as the app's builder sets it up), so once the
/// input's handlers and the layout they caused have run, this asks the X server to expose the
/// window; the key then shows within a few milliseconds, flood or not. Only keys and presses ask:
/// pointer moves and the flood's own frames keep the renderer's pace. On a window that is not an
/// X11 one, or without a connection to its X server, it does nothing. UI thread.
/// </summary>
internal sealed class InputPaint
{
    private readonly TopLevel topLevel;
    private XExposeSender? sender;
    private bool connected;
    private bool posted;
    private bool closed;

    private InputPaint(TopLevel topLevel)
    {
        this.topLevel = topLevel;
    }

    /// <summary>Paints <paramref name="window"/> at once after each key or press handled in it, until it closes.</summary>
    public static InputPaint Attach(Window window)
    {
        ArgumentNullException.ThrowIfNull(window);
        var paint = new InputPaint(window);
        foreach (var input in FramePace.InputToShow)
        {
            window.AddHandler(input, new EventHandler<RoutedEventArgs>((_, _) => paint.Request()), RoutingStrategies.Tunnel, handledEventsToo: true);
        }

        window.Closed += (_, _) => paint.Close();
        return paint;
    }

    // At input priority the expose goes once every input queued with this one (a key's press, its
    // text, its release) and the renders they asked for have run: one paint shows them all.
    private void Request()
    {
        if (posted || closed)
        {
            return;
        }

        posted = true;
        Dispatcher.UIThread.Post(Send, DispatcherPriority.Input);
    }

    private void Send()
    {
        posted = false;
        if (closed)
        {
            return;
        }

        // Connected once, on the first input: a window that is not an X11 one, or an X server that
        // refuses a second connection, is not asked again at every key.
        if (!connected)
        {
            connected = true;
            if (topLevel.TryGetPlatformHandle() is { HandleDescriptor: "XID" } handle)
            {
                sender = XExposeSender.Open(handle.Handle);
            }
        }

        sender?.Send();
    }

    // Closed before the toolkit destroys the window, so no expose is ever sent to a window that is gone.
    private void Close()
    {
        closed = true;
        sender?.Dispose();
        sender = null;
    }
}
