namespace Vimbrel.Session;

/// <summary>The styles a stretch of entry text can carry, as IRC formatting codes set them.</summary>
[Flags]
public enum TextStyle : byte
{
    /// <summary>Plain text.</summary>
    None = 0,

    /// <summary>Bold.</summary>
    Bold = 1,

    /// <summary>Italic.</summary>
    Italic = 2,

    /// <summary>Underlined.</summary>
    Underline = 4,

    /// <summary>Struck through.</summary>
    Strikethrough = 8,

    /// <summary>In a fixed-width font.</summary>
    Monospace = 16,

    /// <summary>Foreground and background swapped.</summary>
    Reverse = 32,
}

/// <summary>
/// One formatted stretch of an entry's text: <see cref="Length"/> characters from <see cref="Start"/>
/// in <see cref="Style"/>. A colour is -1 for the view's default, 0..98 for the IRC numbered palette,
/// or 0x1000000 | 0xRRGGBB for a hex colour; the view maps each to its own palette. Immutable; any thread.
/// </summary>
public readonly record struct FormatSpan(int Start, int Length, TextStyle Style, int Foreground = -1, int Background = -1);
