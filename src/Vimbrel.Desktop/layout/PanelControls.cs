using Avalonia;
using Avalonia.Controls;
using Avalonia.Layout;
using Avalonia.Media;
using Vimbrel.Desktop.Look;
using Vimbrel.Platform;

namespace Vimbrel.Desktop.Layout;

/// <summary>Small builders for the controls that the panels share, so the panels look alike. UI thread.</summary>
internal static class PanelControls
{
    /// <summary>A button that runs <paramref name="action"/>; a fault in it goes to the log, not to the user.</summary>
    public static Button Button(string label, IPlatformLog log, Action action, bool accent = false)
    {
        var button = new Accessibility.LeafButton
        {
            Content = label,
            HorizontalContentAlignment = HorizontalAlignment.Center,
            VerticalContentAlignment = VerticalAlignment.Center,
            Padding = new Thickness(14, 8),
        };
        if (accent)
        {
            button.Classes.Add("accent");
        }

        button.Click += (_, _) => Guarded(log, label, action);
        return button;
    }

    /// <summary>
    /// A card that lies over the screen (the rating prompt, the list of keys): one node of the
    /// accessible tree named <paramref name="name"/>, on a bar's ground with a thin edge.
    /// </summary>
    public static Accessibility.AccessibleGroup Card(string name, Control child) => new(Avalonia.Automation.Peers.AutomationControlType.Group)
    {
        Background = Palette.Surface,
        BorderBrush = Palette.Divider,
        BorderThickness = new Thickness(1),
        CornerRadius = new CornerRadius(10),
        Child = child,
        [Avalonia.Automation.AutomationProperties.NameProperty] = name,
    };

    /// <summary>A text block in the screen's text colour.</summary>
    public static TextBlock Text(string text, double size = 14, FontWeight weight = FontWeight.Normal, IBrush? brush = null) =>
        Accessibility.TextScale.Sized(
            new TextBlock
            {
                Text = text,
                FontWeight = weight,
                Foreground = brush ?? Palette.Text,
                TextWrapping = TextWrapping.Wrap,
            },
            size);

    /// <summary>Runs a bound operation, logging a fault instead of ending the run.</summary>
    public static void Guarded(IPlatformLog log, string what, Action action)
    {
        try
        {
            action();
        }
#pragma warning disable CA1031 // A control's operation that fails must not take the window down; the log has it.
        catch (Exception e)
#pragma warning restore CA1031
        {
            log.Write($"{what}: {e.GetType().Name}: {e.Message}");
        }
    }
}
