using Avalonia.Media;
using Avalonia.Media.Immutable;

namespace Vimbrel.Desktop.Layout;

/// <summary>
/// The screen's colours. The session colours its transcript in greys and white, so everything sits
/// on a dark ground and the default text is a light grey that reads well beside them.
/// </summary>
internal static class Palette
{
    /// <summary>The window's ground.</summary>
    public static IBrush Ground { get; } = Brush(0x17191E);

    /// <summary>Bars and cards that sit on the ground.</summary>
    public static IBrush Surface { get; } = Brush(0x22252C);

    /// <summary>A thin line between a bar and the ground.</summary>
    public static IBrush Divider { get; } = Brush(0x2E323B);

    /// <summary>Ordinary text, and transcript text that has no colour of its own.</summary>
    public static IBrush Text { get; } = Brush(0xE4E6EB);

    /// <summary>Secondary text.</summary>
    public static IBrush MutedText { get; } = Brush(0x9AA0AB);

    /// <summary>The dimming behind a dialog.</summary>
    public static IBrush Scrim { get; } = new ImmutableSolidColorBrush(Color.FromArgb(0xB0, 0x08, 0x09, 0x0C));

    private static ImmutableSolidColorBrush Brush(uint rgb) =>
        new(Color.FromRgb((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb));
}
