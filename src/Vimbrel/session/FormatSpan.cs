namespace Vimbrel.Session;

/// <summary>The styles a stretch of entry text can carry, as IRC formatting codes set them (each code toggles its style; 0x0F clears them all).</summary>
[Flags]
public enum TextStyle : byte
{
    /// <summary>No code set: plain text.</summary>
    None = 0,

    /// <summary>Set and cleared by 0x02.</summary>
    Bold = 1,

    /// <summary>Set and cleared by 0x1D.</summary>
    Italic = 2,

    /// <summary>Set and cleared by 0x1F.</summary>
    Underline = 4,

    /// <summary>Set and cleared by 0x1E.</summary>
    Strikethrough = 8,

    /// <summary>Set and cleared by 0x11: drawn in a fixed-width font.</summary>
    Monospace = 16,

    /// <summary>Set and cleared by 0x16: foreground and background swapped.</summary>
    Reverse = 32,
}

/// <summary>
/// One formatted stretch of an entry's text: <see cref="Length"/> characters from <see cref="Start"/>
/// in <see cref="Style"/>. A colour is -1 for the view's default, 0..98 for the IRC numbered palette,
/// or 0x1000000 | 0xRRGGBB for a hex colour; the view maps each to its own palette. Immutable; any thread.
/// </summary>
public readonly record struct FormatSpan(int Start, int Length, TextStyle Style, int Foreground = -1, int Background = -1);
