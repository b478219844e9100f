using Avalonia.Controls;

namespace Vimbrel.Desktop;

/// <summary>
/// The app's icon for its window, the same drawing as the scalable icon the installer puts beside
/// the desktop entry, so the window and the launcher look alike. UI thread.
/// </summary>
internal static class AppIcon
{
    private const string ResourceName = "Vimbrel.Desktop.vimbrel.png";

    /// <summary>The icon from the app's own assembly.</summary>
    public static WindowIcon Load()
    {
        using var stream = typeof(AppIcon).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("The app's icon " + ResourceName + " is missing from its assembly.");
        return new WindowIcon(stream);
    }
}
