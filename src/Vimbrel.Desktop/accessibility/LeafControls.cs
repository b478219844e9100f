using Avalonia.Automation.Peers;
using Avalonia.Controls;

namespace Vimbrel.Desktop.Accessibility;

// The theme's button, field and check box, read as one node each: their template's presenters and
// text parts are how they draw their name, which the node itself already carries. Styled as the
// theme's own controls.

/// <summary>A button that is one node of the accessible tree. UI thread.</summary>
internal sealed class LeafButton : Button
{
    /// <inheritdoc/>
    protected override Type StyleKeyOverride => typeof(Button);

    /// <inheritdoc/>
    protected override AutomationPeer OnCreateAutomationPeer() => new Peer(this);

    private sealed class Peer(Button owner) : ButtonAutomationPeer(owner)
    {
        protected override IReadOnlyList<AutomationPeer>? GetChildrenCore() => [];
    }
}

/// <summary>A text field that is one node of the accessible tree; its text is read through the field. UI thread.</summary>
internal sealed class LeafTextBox : TextBox
{
    /// <inheritdoc/>
    protected override Type StyleKeyOverride => typeof(TextBox);

    /// <inheritdoc/>
    protected override AutomationPeer OnCreateAutomationPeer() => new Peer(this);

    private sealed class Peer(TextBox owner) : TextBoxAutomationPeer(owner)
    {
        protected override IReadOnlyList<AutomationPeer>? GetChildrenCore() => [];
    }
}

/// <summary>A check box that is one node of the accessible tree. UI thread.</summary>
internal sealed class LeafCheckBox : CheckBox
{
    /// <inheritdoc/>
    protected override Type StyleKeyOverride => typeof(CheckBox);

    /// <inheritdoc/>
    protected override AutomationPeer OnCreateAutomationPeer() => new Peer(this);

    private sealed class Peer(CheckBox owner) : ToggleButtonAutomationPeer(owner)
    {
        protected override IReadOnlyList<AutomationPeer>? GetChildrenCore() => [];
    }
}

/// <summary>
/// A drop-down that reads as its name, its choice and, while open, its entries; the arrow and the
/// presenters of its template stay out. UI thread.
/// </summary>
internal sealed class LeafComboBox : ComboBox
{
    /// <inheritdoc/>
    protected override Type StyleKeyOverride => typeof(ComboBox);

    /// <inheritdoc/>
    protected override AutomationPeer OnCreateAutomationPeer() => new Peer(this);

    private sealed class Peer(ComboBox owner) : ComboBoxAutomationPeer(owner)
    {
        protected override IReadOnlyList<AutomationPeer>? GetChildrenCore() =>
            base.GetChildrenCore()?.Where(child => child.GetAutomationControlType() is AutomationControlType.ListItem or AutomationControlType.ComboBoxItem).ToList();
    }
}

/// <summary>A list whose items read as one node each, named by their text. UI thread.</summary>
internal sealed class LeafListBox : ListBox
{
    /// <inheritdoc/>
    protected override Type StyleKeyOverride => typeof(ListBox);

    /// <inheritdoc/>
    protected override Control CreateContainerForItemOverride(object? item, int index, object? recycleKey) => new Item();

    /// <inheritdoc/>
    protected override bool NeedsContainerOverride(object? item, int index, out object? recycleKey)
    {
        recycleKey = DefaultRecycleKey;
        return item is not Item;
    }

    private sealed class Item : ListBoxItem
    {
        protected override Type StyleKeyOverride => typeof(ListBoxItem);

        protected override AutomationPeer OnCreateAutomationPeer() => new Peer(this);

        private sealed class Peer(ListBoxItem owner) : ListItemAutomationPeer(owner)
        {
            protected override IReadOnlyList<AutomationPeer>? GetChildrenCore() => [];
        }
    }
}
