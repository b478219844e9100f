using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Interactivity;
using Vimbrel.Platform;
using Key = Avalonia.Input.Key;

namespace Vimbrel.Desktop.Accessibility;

/// <summary>
/// Ctrl+plus, Ctrl+minus and Ctrl+0 make the window's text larger, smaller and its design size
/// again, and the preferences keep the choice for the next run. The keys are caught on their way
/// down, before the input line could type a "+". UI thread.
/// </summary>
internal sealed class TextScaleKeys
{
    private readonly Window window;
    private readonly IPreferences preferences;

    /// <summary>Applies the stored size to <paramref name="window"/> and listens for the keys.</summary>
    public TextScaleKeys(Window window, IPreferences preferences)
    {
        this.window = window;
        this.preferences = preferences;
        TextScale.Apply(window, TextScale.FromPercent(preferences.GetInt(PreferenceKeys.TextScalePercent)));
        window.AddHandler(InputElement.KeyDownEvent, OnKeyDown, RoutingStrategies.Tunnel);
    }

    /// <summary>The factor in force.</summary>
    public double Factor => TextScale.FactorAt(window);

    /// <summary>Sets the factor and remembers it.</summary>
    public void Set(double factor)
    {
        TextScale.Apply(window, factor);
        preferences.SetInt(PreferenceKeys.TextScalePercent, (int)Math.Round(factor * 100));
    }

    private void OnKeyDown(object? sender, KeyEventArgs e)
    {
        if (!e.KeyModifiers.HasFlag(KeyModifiers.Control) || e.KeyModifiers.HasFlag(KeyModifiers.Alt))
        {
            return;
        }

        // Plus is Shift with "=" on many layouts; "=" alone counts too, as in other apps.
        switch (e.Key)
        {
            case Key.OemPlus or Key.Add:
                Set(TextScale.Next(Factor, up: true));
                break;
            case Key.OemMinus or Key.Subtract:
                Set(TextScale.Next(Factor, up: false));
                break;
            case Key.D0 or Key.NumPad0:
                Set(1.0);
                break;
            default:
                return;
        }

        e.Handled = true;
    }
}
