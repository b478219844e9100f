using Avalonia;
using Avalonia.Media;

namespace Vimbrel.Desktop.Fonts;

/// <summary>
/// The fonts the app draws every script with: Inter, bundled with the app, for Latin, Greek and
/// Cyrillic, and after it a chain of system fonts that the font manager asks first for any character
/// Inter lacks. The chain names the Noto families of Debian's fonts-noto-core, fonts-noto-cjk and
/// fonts-noto-color-emoji; a family that is not installed is passed over, and what the chain does not
/// cover goes on to the system's own fallback lookup. Any thread, before the app starts.
/// </summary>
internal static class ScriptFonts
{
    /// <summary>The family every text of the window starts from.</summary>
    public const string DefaultFamily = "fonts:Inter#Inter";

    /// <summary>
    /// The families tried, in order, for a character the default family lacks. The general Noto Sans
    /// comes first so accented Latin, Greek and Cyrillic outside Inter keep one look; the script
    /// families follow; one CJK family carries Chinese, Japanese kana and Korean Hangul (it has them
    /// all, and one family keeps a mixed line even); the colour emoji font comes last, so that digits
    /// and symbols that emoji sequences start with stay text unless the sequence asks for emoji.
    /// </summary>
    public static readonly IReadOnlyList<string> FallbackFamilies =
    [
        "Noto Sans",
        "Noto Sans Arabic",
        "Noto Sans Hebrew",
        "Noto Sans Devanagari",
        "Noto Sans Thai",
        "Noto Sans CJK SC",
        "Noto Color Emoji",
    ];

    /// <summary>The font manager's options: the default family and the fallback chain.</summary>
    public static FontManagerOptions Options() => new()
    {
        DefaultFamilyName = DefaultFamily,
        FontFallbacks = [.. FallbackFamilies.Select(name => new FontFallback { FontFamily = new FontFamily(name) })],
    };

    /// <summary>Gives <paramref name="builder"/>'s app the fonts above. Any thread, before the app starts.</summary>
    public static AppBuilder WithScriptFonts(this AppBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        return builder.With(Options());
    }
}
