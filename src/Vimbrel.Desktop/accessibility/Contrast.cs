using Avalonia.Media;

namespace Vimbrel.Desktop.Accessibility;

/// <summary>
/// Contrast between two colours as the relative-luminance ratio (1:1 to 21:1) that readability
/// guidelines use, and the lightening of a text colour until it reads on its ground. Pure; any thread.
/// </summary>
internal static class Contrast
{
    /// <summary>What ordinary text needs against its ground.</summary>
    public const double Text = 4.5;

    /// <summary>What text of 18 px or more, a focus ring and a link underline need.</summary>
    public const double Large = 3.0;

    /// <summary>The ratio of <paramref name="a"/> to <paramref name="b"/>, the lighter over the darker. Both opaque.</summary>
    public static double Ratio(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary><paramref name="over"/> drawn with its alpha on the opaque <paramref name="ground"/>.</summary>
    public static Color Over(Color over, Color ground)
    {
        double a = over.A / 255.0;
        byte Mix(byte top, byte bottom) => (byte)Math.Round((a * top) + ((1 - a) * bottom));
        return Color.FromRgb(Mix(over.R, ground.R), Mix(over.G, ground.G), Mix(over.B, ground.B));
    }

    /// <summary>
    /// <paramref name="text"/> as it is when it already reaches <paramref name="bound"/> on the dark
    /// <paramref name="ground"/>, else moved towards white by the least step that does, so a colour
    /// keeps its hue and only as much of its dimness as reading allows.
    /// </summary>
    public static Color Readable(Color text, Color ground, double bound = Text)
    {
        if (Ratio(text, ground) >= bound)
        {
            return text;
        }

        for (int step = 1; step <= 64; step++)
        {
            double t = step / 64.0;
            byte Lift(byte c) => (byte)Math.Round(c + ((255 - c) * t));
            var lifted = Color.FromRgb(Lift(text.R), Lift(text.G), Lift(text.B));
            if (Ratio(lifted, ground) >= bound)
            {
                return lifted;
            }
        }

        return Colors.White;
    }

    private static double Luminance(Color c) =>
        (0.2126 * Channel(c.R)) + (0.7152 * Channel(c.G)) + (0.0722 * Channel(c.B));

    private static double Channel(byte value)
    {
        double v = value / 255.0;
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }
}
