using Avalonia;
using Avalonia.Controls.ApplicationLifetimes;
using Avalonia.Media;
using Avalonia.Media.Immutable;
using Avalonia.Styling;
using Avalonia.Themes.Fluent;
using Vimbrel.Desktop.Runtime;

namespace Vimbrel.Desktop;

/// <summary>The Avalonia application: the Fluent theme in its dark variant. UI thread.</summary>
public sealed class App : Application
{
    /// <inheritdoc/>
    public override void Initialize()
    {
        var theme = new FluentTheme();
        theme.Palettes[ThemeVariant.Dark] = new ColorPaletteResources { Accent = Look.Palette.AccentColour };
        Styles.Add(theme);
        RequestedThemeVariant = ThemeVariant.Dark;

        // The accent buttons' grounds are fixed rather than derived shades of the accent, so white
        // on each of them is known to read (5:1 and more); placeholders get the muted text colour,
        // the theme's own being too faint on the dark field.
        Resources["AccentButtonBackground"] = new ImmutableSolidColorBrush(Look.Palette.AccentColour);
        Resources["AccentButtonBackgroundPointerOver"] = new ImmutableSolidColorBrush(Color.FromRgb(0x22, 0x5A, 0xBD));
        Resources["AccentButtonBackgroundPressed"] = new ImmutableSolidColorBrush(Color.FromRgb(0x1D, 0x4F, 0xA8));
        Resources["AccentButtonForeground"] = Brushes.White;
        Resources["AccentButtonForegroundPointerOver"] = Brushes.White;
        Resources["AccentButtonForegroundPressed"] = Brushes.White;
        Resources["TextControlPlaceholderForeground"] = Look.Palette.MutedText;
        Resources["TextControlPlaceholderForegroundPointerOver"] = Look.Palette.MutedText;
        Resources["TextControlPlaceholderForegroundFocused"] = Look.Palette.MutedText;
    }

    /// <summary>On the desktop, opens the main window with the real platform; headless runs make their own.</summary>
    public override void OnFrameworkInitializationCompleted()
    {
        if (ApplicationLifetime is IClassicDesktopStyleApplicationLifetime desktop)
        {
            desktop.ShutdownMode = Avalonia.Controls.ShutdownMode.OnMainWindowClose;
            var window = MainWindow.CreateDefault();
            FirstFrameReport.Attach(window, window.Platform.Log);
            desktop.MainWindow = window;
        }

        base.OnFrameworkInitializationCompleted();
    }
}
