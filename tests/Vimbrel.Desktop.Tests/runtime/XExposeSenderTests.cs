using System.Diagnostics;
using System.Runtime.InteropServices;
using Vimbrel.Desktop.Runtime;
using Vimbrel.Desktop.Tests.Smoke;
using Xunit;

namespace Vimbrel.Desktop.Tests.Runtime;

// The expose that paints the window at once after a key, on a real X server: it must reach the
// window's own client as an Expose of that window, or the toolkit never paints early.
public sealed class XExposeSenderTests
{
    private const int Expose = 12;
    private const long ExposureMask = 1L << 15;
    private static readonly TimeSpan EventTimeout = TimeSpan.FromSeconds(10);
    private readonly ITestOutputHelper output = TestContext.Current.TestOutputHelper!;

    [Fact]
    public async Task Each_send_reaches_the_window_s_client_as_an_expose_of_that_window_and_none_goes_out_once_closed()
    {
        if (RealWindowSmokeTests.FindOnPath("Xvfb") is null)
        {
            Assert.Skip("No X server for the test: Xvfb is not installed (apt-get install xvfb).");
        }

        using var xvfb = await XvfbServer.Start(output);
        var client = Xlib.XOpenDisplay(xvfb.Display);
        Assert.NotEqual(0, client);
        try
        {
            // The window's client: a window of its own that listens for exposes, as the toolkit's does.
            nint window = Xlib.XCreateSimpleWindow(client, Xlib.XDefaultRootWindow(client), 0, 0, 40, 30, 0, 0, 0);
            nint other = Xlib.XCreateSimpleWindow(client, Xlib.XDefaultRootWindow(client), 0, 0, 40, 30, 0, 0, 0);
            Xlib.XSelectInput(client, window, (nint)ExposureMask);
            Xlib.XSelectInput(client, other, (nint)ExposureMask);
            Xlib.XSync(client, 0);

            var sender = XExposeSender.Open(window, xvfb.Display);
            Assert.NotNull(sender);
            Assert.True(sender.Send());
            Assert.True(sender.Send());

            // Two sends, two exposes, each of the window named and marked as sent by a client.
            for (int i = 0; i < 2; i++)
            {
                var expose = NextEvent(client);
                Assert.Equal(Expose, expose.Type);
                Assert.Equal(window, expose.Window);
                Assert.Equal(1, expose.SendEvent);
                Assert.True(expose.Width > 0 && expose.Height > 0, $"An empty area: {expose.Width} x {expose.Height}.");
            }

            sender.Dispose();
            Assert.False(sender.Send());
            Xlib.XSync(client, 0);
            Assert.Equal(0, Xlib.XPending(client));
        }
        finally
        {
            Xlib.XCloseDisplay(client);
        }
    }

    [Fact]
    public void A_display_that_is_not_there_gives_no_sender()
    {
        Assert.Null(XExposeSender.Open(1, ":" + (60000 + Environment.ProcessId % 1000)));
    }

    // Waits for the next event on the connection, reading only what the server has sent.
    private static XExposeSender.XExposeEvent NextEvent(nint display)
    {
        var waited = Stopwatch.StartNew();
        while (Xlib.XPending(display) == 0)
        {
            Assert.True(waited.Elapsed < EventTimeout, "No event came within " + EventTimeout.TotalSeconds + " s.");
            Thread.Sleep(5);
        }

        var expose = default(XExposeSender.XExposeEvent);
        Xlib.XNextEvent(display, ref expose);
        return expose;
    }

    private static class Xlib
    {
        private const string Library = "libX11.so.6";

        [DllImport(Library, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        public static extern nint XOpenDisplay(string name);

        [DllImport(Library)]
        public static extern nint XDefaultRootWindow(nint display);

        [DllImport(Library)]
        public static extern nint XCreateSimpleWindow(nint display, nint parent, int x, int y, uint width, uint height, uint border, nuint borderColour, nuint background);

        [DllImport(Library)]
        public static extern int XSelectInput(nint display, nint window, nint mask);

        [DllImport(Library)]
        public static extern int XSync(nint display, int discard);

        [DllImport(Library)]
        public static extern int XPending(nint display);

        [DllImport(Library)]
        public static extern int XNextEvent(nint display, ref XExposeSender.XExposeEvent ev);

        [DllImport(Library)]
        public static extern int XCloseDisplay(nint display);
    }
}
