using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Interactivity;
using Avalonia.Layout;
using Avalonia.Media;

namespace Vimbrel.Desktop.Layout;

/// <summary>
/// The chat panel's input line. It keeps a paste whole: line breaks stay in the text (a one-line
/// box would keep only the first line), and the box grows with them to a few lines, then scrolls,
/// so the user sees that several lines are about to go. Return and keypad Enter send, as the chat
/// screen sees them on the window; they never add a line break of their own. UI thread.
/// </summary>
internal static class MessageInput
{
    // Room for five lines of the panel's text: a paste shows as several lines without pushing the
    // transcript off a small window.
    private const double MaxHeight = 116;

    /// <summary>Makes the input box.</summary>
    public static TextBox Create()
    {
        var box = new Accessibility.LeafTextBox
        {
            PlaceholderText = "Message",
            AcceptsReturn = true,
            TextWrapping = TextWrapping.Wrap,
            MaxHeight = MaxHeight,
            VerticalContentAlignment = VerticalAlignment.Center,
        };
        Avalonia.Automation.AutomationProperties.SetName(box, "Message");

        // Five lines at every text size.
        box.PropertyChanged += (_, e) =>
        {
            if (e.Property == Accessibility.TextScale.FactorProperty)
            {
                box.MaxHeight = MaxHeight * Accessibility.TextScale.FactorAt(box);
            }
        };

        // The window's own tunnelling handler has seen the key for the frame before this one runs;
        // handling it here keeps the box from inserting a line break.
        box.AddHandler(
            InputElement.KeyDownEvent,
            (_, e) =>
            {
                if (e.Key == Key.Enter)
                {
                    e.Handled = true;
                }
            },
            RoutingStrategies.Tunnel);
        return box;
    }
}
