using Avalonia;
using Avalonia.Automation;
using Avalonia.Automation.Peers;
using Avalonia.Controls;
using Avalonia.Interactivity;
using Avalonia.VisualTree;

namespace Vimbrel.Desktop.Accessibility;

/// <summary>
/// The accessible tree as a screen reader should walk it: the controls a person acts on or reads,
/// without the panels, borders and presenters that only lay them out. A pruned node lists, in place of
/// its visual children, the nearest descendants that mean something; decoration marked
/// <see cref="AccessibilityView.Raw"/> is left out with everything under it. When a control under a
/// pruned node appears, disappears or is added, that node tells the tree its children changed. UI thread.
/// </summary>
internal static class AccessibleTree
{
    private static bool watching;

    /// <summary>The meaningful descendants of <paramref name="owner"/>, in visual order.</summary>
    public static List<AutomationPeer> MeaningfulChildren(Control owner)
    {
        var found = new List<AutomationPeer>();
        Collect(owner, found);
        return found;
    }

    /// <summary>
    /// Marks <paramref name="control"/> as decoration or spacing, or as a title the node around it
    /// already carries as its name: it and what it holds stay out of the tree.
    /// </summary>
    public static T Decoration<T>(T control)
        where T : Control
    {
        AutomationProperties.SetAccessibilityView(control, AccessibilityView.Raw);
        return control;
    }

    /// <summary>
    /// Marks <paramref name="control"/> as lying under a panel that covers it (or no longer): covered,
    /// it takes no focus and stays out of the tree, as it is out of sight.
    /// </summary>
    public static void Cover(Control control, bool covered)
    {
        control.IsEnabled = !covered;
        AutomationProperties.SetAccessibilityView(control, covered ? AccessibilityView.Raw : AccessibilityView.Default);
        Changed(control);
    }

    /// <summary>
    /// Names the input <paramref name="input"/> after its visible <paramref name="label"/> and links
    /// the two, so the field is read as "Nickname" rather than by its class.
    /// </summary>
    public static void Label(Control input, TextBlock label)
    {
        AutomationProperties.SetName(input, label.Text);
        AutomationProperties.SetLabeledBy(input, label);
        Decoration(label);
    }

    /// <summary>Starts telling pruned nodes of changes beneath them; once per process.</summary>
    public static void Watch()
    {
        if (watching)
        {
            return;
        }

        watching = true;
        Visual.IsVisibleProperty.Changed.AddClassHandler<Control>((control, _) => Changed(control));
        Control.LoadedEvent.AddClassHandler<Control>((control, _) => Changed(control), RoutingStrategies.Direct);
        Control.UnloadedEvent.AddClassHandler<Control>((control, _) => Changed(control), RoutingStrategies.Direct);
    }

    /// <summary>
    /// Tells the pruned node above <paramref name="control"/> that what lies beneath it changed
    /// without a control coming or going (a row that shows another line now).
    /// </summary>
    public static void Changed(Control control)
    {
        foreach (var ancestor in control.GetVisualAncestors())
        {
            if (ancestor is Control c && ControlAutomationPeer.FromElement(c) is IPrunedPeer pruned)
            {
                pruned.Refresh();
                return;
            }
        }
    }

    private static void Collect(Visual parent, List<AutomationPeer> found)
    {
        foreach (var child in parent.GetVisualChildren())
        {
            if (child is not Control control || !control.IsVisible
                || AutomationProperties.GetAccessibilityView(control) == AccessibilityView.Raw)
            {
                continue;
            }

            var peer = ControlAutomationPeer.CreatePeerForElement(control);
            if (Means(control, peer))
            {
                found.Add(peer);
            }
            else
            {
                Collect(control, found);
            }
        }
    }

    // Whether a control is read or acted on by itself, rather than only holding others.
    private static bool Means(Control control, AutomationPeer peer)
    {
        if (peer is IPrunedPeer || !string.IsNullOrEmpty(AutomationProperties.GetName(control)))
        {
            return true;
        }

        return peer.GetAutomationControlType() switch
        {
            AutomationControlType.None or AutomationControlType.Group or AutomationControlType.Pane
                or AutomationControlType.Custom or AutomationControlType.ScrollViewer => false,

            // A text without words (a spacer row, an empty state line) says nothing.
            AutomationControlType.Text => !string.IsNullOrWhiteSpace(peer.GetName()),
            _ => true,
        };
    }
}

/// <summary>A node of the accessible tree whose children are its meaningful descendants. UI thread.</summary>
internal interface IPrunedPeer
{
    /// <summary>Lists the children afresh and tells the tree they changed.</summary>
    void Refresh();
}

/// <summary>
/// The peer of a container that stands for one thing (a dialog, a list, the header): its role and
/// name come from the control, its children are pruned. UI thread.
/// </summary>
internal class PrunedPeer(Control owner, AutomationControlType type) : ControlAutomationPeer(owner), IPrunedPeer
{
    /// <inheritdoc/>
    public void Refresh() => InvalidateChildren();

    /// <inheritdoc/>
    protected override IReadOnlyList<AutomationPeer>? GetChildrenCore() => AccessibleTree.MeaningfulChildren(Owner);

    /// <inheritdoc/>
    protected override AutomationControlType GetAutomationControlTypeCore() => type;

    /// <inheritdoc/>
    protected override bool IsControlElementCore() => true;
}

/// <summary>The window's peer: the screen's meaningful controls straight under the window. UI thread.</summary>
internal sealed class PrunedWindowPeer(Window owner) : WindowAutomationPeer(owner), IPrunedPeer
{
    /// <inheritdoc/>
    public void Refresh() => InvalidateChildren();

    /// <inheritdoc/>
    protected override IReadOnlyList<AutomationPeer>? GetChildrenCore() => AccessibleTree.MeaningfulChildren(Owner);
}

/// <summary>
/// A border that stands in the accessible tree as one node of a given role and name (the rating
/// prompt, the ad, the member list), its children pruned. UI thread.
/// </summary>
internal sealed class AccessibleGroup(AutomationControlType type) : Border
{
    /// <inheritdoc/>
    protected override AutomationPeer OnCreateAutomationPeer() => new PrunedPeer(this, type);
}
