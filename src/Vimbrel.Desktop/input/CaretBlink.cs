using Avalonia.Controls;
using Avalonia.Controls.Presenters;
using Avalonia.Input;
using Avalonia.Interactivity;
using Avalonia.Threading;
using Avalonia.VisualTree;

namespace Vimbrel.Desktop.Input;

/// <summary>
/// The caret blinks while the user works in the window and stands still once they stop, as desktop
/// text fields do: each blink redraws the window, which in a quiet room would cost a steady share of a
/// core for a caret nobody watches. After <see cref="BlinkFor"/> without a key or a press the focused
/// text box's caret stays shown without blinking; the next key, press or change of focus makes it
/// blink again. UI thread.
/// </summary>
internal sealed class CaretBlink
{
    /// <summary>How long the caret blinks after the last key or press.</summary>
    public static readonly TimeSpan BlinkFor = TimeSpan.FromSeconds(10);

    /// <summary>The blink's half period while it blinks.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(500);

    private readonly TopLevel topLevel;
    private readonly DispatcherTimer stillness;

    private CaretBlink(TopLevel topLevel)
    {
        this.topLevel = topLevel;
        stillness = new DispatcherTimer { Interval = BlinkFor };
        stillness.Tick += (_, _) => StandStill();
        foreach (var input in new RoutedEvent[] { InputElement.KeyDownEvent, InputElement.TextInputEvent, InputElement.PointerPressedEvent, InputElement.GotFocusEvent })
        {
            topLevel.AddHandler(input, new EventHandler<RoutedEventArgs>((_, _) => Blink()), RoutingStrategies.Tunnel | RoutingStrategies.Bubble, handledEventsToo: true);
        }
    }

    /// <summary>Keeps the carets of the text boxes in <paramref name="topLevel"/> blinking only while the user works.</summary>
    public static CaretBlink Attach(TopLevel topLevel)
    {
        ArgumentNullException.ThrowIfNull(topLevel);
        return new CaretBlink(topLevel);
    }

    /// <summary>Whether the focused text box's caret blinks; false also when no text box has the focus.</summary>
    public bool IsBlinking => FocusedBox() is { } box && box.CaretBlinkInterval > TimeSpan.Zero;

    /// <summary>Stops the blink now, as the wait after the last key would.</summary>
    internal void StandStill()
    {
        stillness.Stop();
        if (FocusedBox() is { } box)
        {
            Set(box, TimeSpan.Zero);
        }
    }

    private void Blink()
    {
        stillness.Stop();
        stillness.Start();
        if (FocusedBox() is { } box && box.CaretBlinkInterval != Interval)
        {
            Set(box, Interval);
        }
    }

    // A zero interval stops the presenter's blink timer; showing the caret after each change puts it
    // on screen at once rather than wherever the last blink left it.
    private static void Set(TextBox box, TimeSpan interval)
    {
        box.CaretBlinkInterval = interval;
        box.GetVisualDescendants().OfType<TextPresenter>().FirstOrDefault()?.ShowCaret();
    }

    private TextBox? FocusedBox() => topLevel.FocusManager?.GetFocusedElement() as TextBox;
}
