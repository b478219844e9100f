using Avalonia.Media;
using Avalonia.Media.Immutable;

namespace Vimbrel.Desktop.Look;

/// <summary>
/// The screen's colours. The transcript draws its speakers and presence lines in greys and white, so
/// everything sits on a dark ground and the default text is a light grey that reads well beside them. Every text
/// colour here reaches 4.5:1 on the grounds it is drawn on (the accessibility tests list each pair).
/// Immutable; any thread.
/// </summary>
internal static class Palette
{
    /// <summary>The window's ground.</summary>
    public static readonly Color GroundColour = Color.FromRgb(0x17, 0x19, 0x1E);

    /// <summary>Bars and cards that sit on the ground.</summary>
    public static readonly Color SurfaceColour = Color.FromRgb(0x22, 0x25, 0x2C);

    /// <summary>Ordinary text.</summary>
    public static readonly Color TextColour = Color.FromRgb(0xE4, 0xE6, 0xEB);

    /// <summary>Secondary text: labels, the header's state, placeholders.</summary>
    public static readonly Color MutedTextColour = Color.FromRgb(0x9A, 0xA0, 0xAB);

    /// <summary>
    /// The ground of accent buttons and the focus of the theme's controls. White on it is 5.4:1; the
    /// theme's own accent left white at the very edge of readable.
    /// </summary>
    public static readonly Color AccentColour = Color.FromRgb(0x2B, 0x66, 0xD0);

    /// <summary>The window's ground.</summary>
    public static IBrush Ground { get; } = new ImmutableSolidColorBrush(GroundColour);

    /// <summary>Bars and cards that sit on the ground.</summary>
    public static IBrush Surface { get; } = new ImmutableSolidColorBrush(SurfaceColour);

    /// <summary>A thin line between a bar and the ground.</summary>
    public static IBrush Divider { get; } = Brush(0x2E323B);

    /// <summary>Ordinary text, and transcript text that has no colour of its own.</summary>
    public static IBrush Text { get; } = new ImmutableSolidColorBrush(TextColour);

    /// <summary>Secondary text.</summary>
    public static IBrush MutedText { get; } = new ImmutableSolidColorBrush(MutedTextColour);

    /// <summary>The dimming behind a dialog.</summary>
    public static IBrush Scrim { get; } = new ImmutableSolidColorBrush(Color.FromArgb(0xB0, 0x08, 0x09, 0x0C));

    private static ImmutableSolidColorBrush Brush(uint rgb) =>
        new(Color.FromRgb((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb));
}
