using Avalonia.Media;
using Vimbrel.Session;

namespace Vimbrel.Desktop.Transcript;

/// <summary>
/// The colours of formatted text: the 99 numbered colours of IRC formatting (16 classic ones and 83
/// more in six rows of hues and a row of greys) and hex colours, each drawn so that it reads: a
/// colour too close to its ground is moved away from it until the two keep a 4.5:1 contrast. Pure;
/// any thread.
/// </summary>
internal static class FormatColours
{
    private static readonly uint[] Numbered =
    [
        0xFFFFFF, 0x000000, 0x00007F, 0x009300, 0xFF0000, 0x7F0000, 0x9C009C, 0xFC7F00,
        0xFFFF00, 0x00FC00, 0x009393, 0x00FFFF, 0x0000FC, 0xFF00FF, 0x7F7F7F, 0xD2D2D2,
        0x470000, 0x472100, 0x474700, 0x324700, 0x004700, 0x00472C, 0x004747, 0x002747, 0x000047, 0x2E0047, 0x470047, 0x47002A,
        0x740000, 0x743A00, 0x747400, 0x517400, 0x007400, 0x007449, 0x007474, 0x004074, 0x000074, 0x4B0074, 0x740074, 0x740045,
        0xB50000, 0xB56300, 0xB5B500, 0x7DB500, 0x00B500, 0x00B571, 0x00B5B5, 0x0063B5, 0x0000B5, 0x7500B5, 0xB500B5, 0xB5006B,
        0xFF0000, 0xFF8C00, 0xFFFF00, 0xB2FF00, 0x00FF00, 0x00FFA0, 0x00FFFF, 0x008CFF, 0x0000FF, 0xA500FF, 0xFF00FF, 0xFF0098,
        0xFF5959, 0xFFB459, 0xFFFF71, 0xCFFF60, 0x6FFF6F, 0x65FFC9, 0x6DFFFF, 0x59B4FF, 0x5959FF, 0xC459FF, 0xFF66FF, 0xFF59BC,
        0xFF9C9C, 0xFFD39C, 0xFFFF9C, 0xE2FF9C, 0x9CFF9C, 0x9CFFDB, 0x9CFFFF, 0x9CD3FF, 0x9C9CFF, 0xDC9CFF, 0xFF9CFF, 0xFF94D3,
        0x000000, 0x131313, 0x282828, 0x363636, 0x4D4D4D, 0x656565, 0x818181, 0x9F9F9F, 0xBCBCBC, 0xE2E2E2, 0xFFFFFF,
    ];

    /// <summary>The RGB of a colour value of a <see cref="FormatSpan"/>, or null for the default (-1) and values out of range.</summary>
    public static uint? Rgb(int colour) => colour switch
    {
        < 0 => null,
        _ when colour < Numbered.Length => Numbered[colour],
        _ when (colour & ~0xFFFFFF) == FormattingCodes.HexColour => (uint)colour & 0xFFFFFF,
        _ => null,
    };

    /// <summary>
    /// The colours a run is drawn in: its text colour (the run's own, else <paramref name="text"/>) on
    /// its ground (the run's background, else <paramref name="ground"/>), swapped when reversed, the text
    /// moved until it reads on that ground; the ground is null when the run has none of its own.
    /// </summary>
    public static (Color Text, Color? Ground) Resolve(TextStyle style, int foreground, int background, Color text, Color ground)
    {
        Color fore = Rgb(foreground) is { } f ? FromRgb(f) : text;
        Color? back = Rgb(background) is { } b ? FromRgb(b) : null;
        if ((style & TextStyle.Reverse) != 0)
        {
            (fore, back) = (back ?? ground, fore);
        }

        return (Readable(fore, back ?? ground), back);
    }

    /// <summary><paramref name="text"/> as it is when it keeps 4.5:1 on <paramref name="ground"/>, else moved
    /// towards white on a dark ground and towards black on a light one by the least step that does.</summary>
    public static Color Readable(Color text, Color ground)
    {
        if (Luminance(ground) < 0.18)
        {
            return Accessibility.Contrast.Readable(text, ground);
        }

        if (Accessibility.Contrast.Ratio(text, ground) >= Accessibility.Contrast.Text)
        {
            return text;
        }

        for (int step = 1; step <= 64; step++)
        {
            double t = step / 64.0;
            byte Darken(byte c) => (byte)Math.Round(c * (1 - t));
            var darker = Color.FromRgb(Darken(text.R), Darken(text.G), Darken(text.B));
            if (Accessibility.Contrast.Ratio(darker, ground) >= Accessibility.Contrast.Text)
            {
                return darker;
            }
        }

        return Colors.Black;
    }

    private static Color FromRgb(uint rgb) => Color.FromRgb((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    // Relative luminance; a ground below 0.18 (between black and mid grey) counts as dark.
    private static double Luminance(Color c)
    {
        static double Channel(byte v)
        {
            double s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }

        return (0.2126 * Channel(c.R)) + (0.7152 * Channel(c.G)) + (0.0722 * Channel(c.B));
    }
}
