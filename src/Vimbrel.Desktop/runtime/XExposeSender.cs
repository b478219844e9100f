using System.Runtime.InteropServices;

namespace Vimbrel.Desktop.Runtime;

/// <summary>
/// Sends Expose events for one X11 window over a connection of its own to the X server named by
/// DISPLAY. The window's owner (the toolkit, on its own connection) receives each one as if part of
/// the window had been uncovered. The connection is never read: it selects no events, so only an
/// error could come back on it, and the toolkit's process-wide error handler takes those. UI thread.
/// </summary>
internal sealed class XExposeSender : IDisposable
{
    // X11's event type of an expose, and the mask of the clients that listen for it.
    private const int Expose = 12;
    private const long ExposureMask = 1L << 15;

    private readonly nint window;
    private nint display;

    private XExposeSender(nint display, nint window)
    {
        this.display = display;
        this.window = window;
    }

    /// <summary>
    /// A sender for <paramref name="window"/> on the X server <paramref name="displayName"/> (":N"),
    /// DISPLAY's when null; null when that server cannot be reached.
    /// </summary>
    public static XExposeSender? Open(nint window, string? displayName = null)
    {
        nint name = displayName is null ? 0 : Marshal.StringToCoTaskMemUTF8(displayName);
        try
        {
            nint display = NativeMethods.XOpenDisplay(name);
            return display == 0 ? null : new XExposeSender(display, window);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }

    /// <summary>Sends one expose of the window's top-left pixel; returns whether it went out.</summary>
    public bool Send()
    {
        if (display == 0)
        {
            return false;
        }

        var expose = new XExposeEvent { Type = Expose, SendEvent = 1, Display = display, Window = window, Width = 1, Height = 1 };
        bool sent = NativeMethods.XSendEvent(display, window, 0, (nint)ExposureMask, ref expose) != 0;
        NativeMethods.XFlush(display);
        return sent;
    }

    /// <summary>Closes the connection.</summary>
    public void Dispose()
    {
        if (display != 0)
        {
            NativeMethods.XCloseDisplay(display);
            display = 0;
        }
    }

    /// <summary>Xlib's XExposeEvent as laid out on a 64-bit system, padded to the size of an XEvent (24 longs).</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    internal struct XExposeEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public nuint Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public nint Display;
        [FieldOffset(32)] public nint Window;
        [FieldOffset(40)] public int X;
        [FieldOffset(44)] public int Y;
        [FieldOffset(48)] public int Width;
        [FieldOffset(52)] public int Height;
        [FieldOffset(56)] public int Count;
    }

    private static class NativeMethods
    {
        private const string Xlib = "libX11.so.6";

        [DllImport(Xlib)]
        public static extern nint XOpenDisplay(nint name);

        [DllImport(Xlib)]
        public static extern int XSendEvent(nint display, nint window, int propagate, nint eventMask, ref XExposeEvent expose);

        [DllImport(Xlib)]
        public static extern int XFlush(nint display);

        [DllImport(Xlib)]
        public static extern int XCloseDisplay(nint display);
    }
}
