using Avalonia.Controls.Presenters;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.VisualTree;
using Vimbrel.Desktop.Tests.Harness;
using Xunit;

namespace Vimbrel.Desktop.Tests.Input;

// A caret nobody watches stops blinking, so a quiet window draws nothing; the user's next key
// makes it blink again.
public sealed class CaretBlinkTests
{
    [AvaloniaFact]
    public void The_input_line_caret_stands_still_after_the_user_stops_and_blinks_again_on_the_next_key()
    {
        using var app = new WindowHarness().Show();
        var name = app.Layout.Login.NameField;
        app.Focus(name);
        var blink = app.Window.CaretBlink;
        Assert.True(blink.IsBlinking);

        blink.StandStill();
        Assert.False(blink.IsBlinking);
        Assert.Equal(TimeSpan.Zero, name.CaretBlinkInterval);
        Assert.True(CaretShown(name), "A caret that stops blinking should stay shown.");

        app.Window.KeyTextInput("a");
        Assert.True(blink.IsBlinking);
        Assert.Equal("a", name.Text);
        Assert.True(CaretShown(name));
    }

    // Whether the presenter draws the caret now (its blink phase is on).
    private static bool CaretShown(Avalonia.Controls.TextBox box)
    {
        var presenter = box.GetVisualDescendants().OfType<TextPresenter>().Single();
        // The presenter keeps its phase to itself; a new Avalonia that renames it fails here, loudly.
        var phase = typeof(TextPresenter).GetField("_caretBlink", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
        Assert.NotNull(phase);
        return phase.GetValue(presenter) is true;
    }
}
