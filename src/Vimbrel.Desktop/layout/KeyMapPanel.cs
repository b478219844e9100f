using Avalonia;
using Avalonia.Controls;
using Avalonia.Layout;
using Avalonia.Media;
using Vimbrel.Desktop.Accessibility;
using Vimbrel.Desktop.Look;
using Vimbrel.Screens;

namespace Vimbrel.Desktop.Layout;

/// <summary>
/// The list of keys (F1): a card over whichever panel shows, every key of <see cref="KeyMap"/> with
/// what it does, and a close button. Hidden at start. UI thread.
/// </summary>
internal sealed class KeyMapPanel
{
    /// <summary>Builds the panel, hidden.</summary>
    public KeyMapPanel(Vimbrel.Platform.IPlatformLog log)
    {
        CloseButton = PanelControls.Button("Close", log, () => Root!.IsVisible = false);
        CloseButton.HorizontalAlignment = HorizontalAlignment.Right;
        var rows = new StackPanel { Spacing = 4 };
        foreach (var (where, keys) in KeyMap.Groups)
        {
            var heading = PanelControls.Text(where, 15, FontWeight.Bold);
            heading.Margin = new Thickness(0, 10, 0, 2);
            Avalonia.Automation.AutomationProperties.SetHeadingLevel(heading, 2);
            rows.Children.Add(heading);
            foreach (var (key, does) in keys)
            {
                // One text per key, so a reader says the key and what it does together.
                rows.Children.Add(PanelControls.Text(key + ": " + does, 14, brush: Palette.Text));
            }
        }

        // The list takes the keyboard too, so Up, Down and the page keys scroll it without a mouse.
        rows.Margin = new Thickness(0, 0, 14, 0);
        Scroller = new ScrollViewer { Content = rows, Margin = new Thickness(0, 4, 0, 8), Focusable = true };
        Avalonia.Automation.AutomationProperties.SetName(Scroller, "Keys and what they do");
        var card = PanelControls.Card(
            "Keys",
            new DockPanel
            {
                Children =
                {
                    Dock(AccessibleTree.Decoration(PanelControls.Text("Keys", 20, FontWeight.Bold)), Avalonia.Controls.Dock.Top),
                    Dock(CloseButton, Avalonia.Controls.Dock.Bottom),
                    Scroller,
                },
            });
        card.Padding = new Thickness(20, 16);
        card.Margin = new Thickness(16);
        card.MaxWidth = 520;
        Root = new Border { Background = Palette.Scrim, IsVisible = false, Child = card };
    }

    /// <summary>The panel's control; its visibility opens and closes it.</summary>
    public Control Root { get; }

    /// <summary>The scrolling list of keys.</summary>
    public ScrollViewer Scroller { get; }

    public Button CloseButton { get; }

    /// <summary>Opens the panel, or closes it when it is open.</summary>
    public void Toggle() => Root.IsVisible = !Root.IsVisible;

    private static T Dock<T>(T control, Avalonia.Controls.Dock side)
        where T : Control
    {
        DockPanel.SetDock(control, side);
        return control;
    }
}
