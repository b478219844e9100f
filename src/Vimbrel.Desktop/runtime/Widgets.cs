using Avalonia.Controls;
using Avalonia.Controls.Primitives;
using Vimbrel.Platform;

namespace Vimbrel.Desktop.Runtime;

/// <summary>A text widget over a text block. UI thread.</summary>
internal sealed class TextBlockWidget(TextBlock block) : ITextWidget
{
    /// <inheritdoc/>
    public string Text
    {
        get => block.Text ?? string.Empty;
        set => block.Text = value;
    }
}

/// <summary>The content of a text box, seen as a text widget (the name field's "LoginText"). UI thread.</summary>
internal sealed class TextBoxContentWidget(TextBox box) : ITextWidget
{
    /// <inheritdoc/>
    public string Text
    {
        get => box.Text ?? string.Empty;
        set => box.Text = value;
    }
}

/// <summary>The text a text box shows while empty, seen as a text widget ("PlaceholderLogin"). UI thread.</summary>
internal sealed class TextBoxPlaceholderWidget(TextBox box) : ITextWidget
{
    /// <inheritdoc/>
    public string Text
    {
        get => box.PlaceholderText ?? string.Empty;
        set => box.PlaceholderText = value;
    }
}

/// <summary>An input field over a text box. UI thread.</summary>
internal sealed class TextBoxField(TextBox box) : IInputField
{
    /// <inheritdoc/>
    public string Text
    {
        get => box.Text ?? string.Empty;
        set
        {
            box.Text = value;
            box.CaretIndex = value?.Length ?? 0;
        }
    }
}

/// <summary>A drop-down over a combo box; the selection stays within its entries. UI thread.</summary>
internal sealed class ComboBoxDropdown(ComboBox box) : IDropdown
{
    /// <inheritdoc/>
    public int Value
    {
        get => Math.Max(box.SelectedIndex, 0);
        set
        {
            if (box.ItemCount == 0)
            {
                return;
            }

            box.SelectedIndex = Math.Clamp(value, 0, box.ItemCount - 1);
        }
    }

    /// <inheritdoc/>
    public int OptionCount => box.ItemCount;
}

/// <summary>A toggle over a check box or a toggle switch. UI thread.</summary>
internal sealed class ToggleButtonToggle(ToggleButton button) : IToggle
{
    /// <inheritdoc/>
    public bool IsOn
    {
        get => button.IsChecked == true;
        set => button.IsChecked = value;
    }
}

/// <summary>A button that can wait: not interactable is disabled, drawn dim and deaf to clicks. UI thread.</summary>
internal sealed class ButtonWidget(Button button) : IButton
{
    /// <inheritdoc/>
    public bool Interactable
    {
        get => button.IsEnabled;
        set => button.IsEnabled = value;
    }
}
