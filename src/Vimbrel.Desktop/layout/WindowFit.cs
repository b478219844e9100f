using Avalonia;
using Avalonia.Controls;

namespace Vimbrel.Desktop.Layout;

/// <summary>
/// The window's size on the screen it opens on: the portrait size it was designed for and its
/// minimum, both in logical pixels, shrunk to the screen's work area at the screen's scale factor,
/// so a desktop scaled to 150% on a small screen still shows the whole window, banner included. UI thread.
/// </summary>
internal static class WindowFit
{
    /// <summary>The size the window asks for.</summary>
    public static readonly Size Wanted = new(420, 760);

    /// <summary>The smallest size the screens are laid out for.</summary>
    public static readonly Size Minimum = new(360, 520);

    /// <summary>The size and minimum within a work area of <paramref name="workArea"/> logical pixels. Pure.</summary>
    public static (Size Size, Size Minimum) Within(Size workArea)
    {
        var size = new Size(Math.Min(Wanted.Width, workArea.Width), Math.Min(Wanted.Height, workArea.Height));
        var minimum = new Size(Math.Min(Minimum.Width, size.Width), Math.Min(Minimum.Height, size.Height));
        return (size, minimum);
    }

    /// <summary>Sizes <paramref name="window"/> to fit the screen it is on, and centres it there; nothing when no screen is known.</summary>
    public static void Apply(Window window)
    {
        var screen = window.Screens.ScreenFromWindow(window) ?? window.Screens.Primary;
        if (screen is null)
        {
            return;
        }

        var area = screen.WorkingArea;
        double scale = screen.Scaling > 0 ? screen.Scaling : 1;
        var (size, minimum) = Within(new Size(area.Width / scale, area.Height / scale));
        window.MinWidth = minimum.Width;
        window.MinHeight = minimum.Height;
        window.Width = size.Width;
        window.Height = size.Height;
        window.Position = new PixelPoint(
            area.X + (int)Math.Max(0, (area.Width - (size.Width * scale)) / 2),
            area.Y + (int)Math.Max(0, (area.Height - (size.Height * scale)) / 2));
    }
}
