using Avalonia;
using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Interactivity;
using Avalonia.VisualTree;

namespace Vimbrel.Desktop.Accessibility;

/// <summary>
/// The keyboard of a panel that lies over the screen (the rating prompt): while it shows, the
/// focus moves into it, Tab goes round its controls only, what lies beneath takes no focus, and
/// Escape runs its close; when it hides, the focus goes back to where it was, or, when that control
/// has gone meanwhile, to the fallback's choice. UI thread.
/// </summary>
internal sealed class DialogFocus
{
    private readonly Control dialog;
    private readonly Control first;
    private readonly IReadOnlyList<Control> beneath;
    private readonly Func<Control?> fallback;
    private IInputElement? before;

    /// <summary>Keeps the keyboard in <paramref name="dialog"/> while it shows.</summary>
    /// <param name="dialog">The panel; its visibility opens and closes it.</param>
    /// <param name="first">What takes the focus when it opens.</param>
    /// <param name="beneath">The panels it covers, which take no focus meanwhile.</param>
    /// <param name="close">What Escape does.</param>
    /// <param name="fallback">Where the focus goes on closing when the control that had it is gone.</param>
    public DialogFocus(Control dialog, Control first, IReadOnlyList<Control> beneath, Action close, Func<Control?> fallback)
    {
        this.dialog = dialog;
        this.first = first;
        this.beneath = beneath;
        this.fallback = fallback;
        KeyboardNavigation.SetTabNavigation(dialog, KeyboardNavigationMode.Cycle);
        dialog.PropertyChanged += (_, e) =>
        {
            if (e.Property == Visual.IsVisibleProperty)
            {
                if (dialog.IsVisible)
                {
                    Opened();
                }
                else
                {
                    Closed();
                }
            }
        };
        dialog.AddHandler(InputElement.KeyDownEvent, (_, e) =>
        {
            if (e.Key == Key.Escape && dialog.IsVisible)
            {
                e.Handled = true;
                close();
            }
        }, RoutingStrategies.Bubble);
    }

    private void Opened()
    {
        var focused = TopLevel.GetTopLevel(dialog)?.FocusManager?.GetFocusedElement();
        before = focused is Visual v && dialog.IsVisualAncestorOf(v) ? before : focused;
        foreach (var panel in beneath)
        {
            AccessibleTree.Cover(panel, true);
        }

        // Focus waits for layout: a control that has not been arranged yet cannot take it.
        Avalonia.Threading.Dispatcher.UIThread.Post(() =>
        {
            if (dialog.IsVisible)
            {
                first.Focus(NavigationMethod.Tab);
            }
        });
        first.Focus(NavigationMethod.Tab);
    }

    private void Closed()
    {
        foreach (var panel in beneath)
        {
            AccessibleTree.Cover(panel, false);
        }

        var back = before;
        before = null;
        if (back is Control c && c.IsEffectivelyVisible && c.IsEffectivelyEnabled)
        {
            c.Focus(NavigationMethod.Tab);
        }
        else
        {
            fallback()?.Focus(NavigationMethod.Tab);
        }
    }
}
