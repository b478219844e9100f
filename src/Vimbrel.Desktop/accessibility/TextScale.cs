using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.Documents;

namespace Vimbrel.Desktop.Accessibility;

/// <summary>
/// The size of the screen's text, from 75% to 200% of its design size. The window carries the factor,
/// which every control under it inherits; a control given a design size (<see cref="SetSize"/>) has
/// its font size follow the factor, and the theme's controls follow it through the theme's content
/// size. Ads keep their size: they are pictures of the standard banner and card, not the app's text.
/// UI thread.
/// </summary>
internal static class TextScale
{
    /// <summary>The smallest and largest factors, and the steps Ctrl+minus and Ctrl+plus go through.</summary>
    public static readonly IReadOnlyList<double> Steps = [0.75, 0.9, 1.0, 1.1, 1.25, 1.5, 1.75, 2.0];

    /// <summary>The theme's text size at 100%.</summary>
    public const double ThemeSize = 14;

    /// <summary>The factor; set on the window, inherited by everything in it.</summary>
    public static readonly AttachedProperty<double> FactorProperty =
        AvaloniaProperty.RegisterAttached<Control, double>("Factor", typeof(TextScale), 1.0, inherits: true);

    /// <summary>A control's font size at 100%; unset (NaN), the control's size is left alone.</summary>
    public static readonly AttachedProperty<double> SizeProperty =
        AvaloniaProperty.RegisterAttached<Control, double>("Size", typeof(TextScale), double.NaN);

    static TextScale()
    {
        FactorProperty.Changed.AddClassHandler<Control>((control, _) => Apply(control));
        SizeProperty.Changed.AddClassHandler<Control>((control, _) => Apply(control));
    }

    /// <summary>Gives <paramref name="control"/> the design size <paramref name="size"/>, scaled from now on.</summary>
    public static T Sized<T>(T control, double size)
        where T : Control
    {
        control.SetValue(SizeProperty, size);
        return control;
    }

    /// <summary>Sets the design size of <paramref name="control"/>.</summary>
    public static void SetSize(Control control, double size) => control.SetValue(SizeProperty, size);

    /// <summary>The factor in force at <paramref name="control"/>.</summary>
    public static double FactorAt(Control control) => control.GetValue(FactorProperty);

    /// <summary>The step after <paramref name="factor"/> towards larger (<paramref name="up"/>) or smaller text; the ends stay. Pure.</summary>
    public static double Next(double factor, bool up)
    {
        if (up)
        {
            return Steps.FirstOrDefault(step => step > factor + 0.001, Steps[^1]);
        }

        return Steps.LastOrDefault(step => step < factor - 0.001, Steps[0]);
    }

    /// <summary>The nearest factor within the range to <paramref name="percent"/>, 100% for none (0). Pure.</summary>
    public static double FromPercent(int percent) =>
        percent <= 0 ? 1.0 : Math.Clamp(percent / 100.0, Steps[0], Steps[^1]);

    /// <summary>Sets the factor on <paramref name="window"/> and the theme's content size with it.</summary>
    public static void Apply(Window window, double factor)
    {
        window.SetValue(FactorProperty, factor);
        window.Resources["ControlContentThemeFontSize"] = ThemeSize * factor;
        window.Resources["ToolTipContentThemeFontSize"] = 12 * factor;
    }

    private static void Apply(Control control)
    {
        double size = control.GetValue(SizeProperty);
        if (!double.IsNaN(size))
        {
            control.SetValue(TextElement.FontSizeProperty, size * control.GetValue(FactorProperty));
        }
    }
}
