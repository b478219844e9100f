/*
 * Checks how key presses in a headless window become the per-frame key state that game code reads
 * through WentDown. Input goes in through the window or the harness, and app.Frame() then moves
 * the state on by one frame. A press therefore shows after the next Frame call and is gone after
 * the one following it.
 */
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Vimbrel.Desktop.Tests.Harness;
using Xunit;
using PlatformKey = Vimbrel.Platform.Key;

namespace Vimbrel.Desktop.Tests.Runtime;

public sealed class KeyboardTests
{
    [AvaloniaTheory]
    [InlineData(PhysicalKey.Enter, PlatformKey.Return, PlatformKey.KeypadEnter)]
    [InlineData(PhysicalKey.NumPadEnter, PlatformKey.KeypadEnter, PlatformKey.Return)]
    [InlineData(PhysicalKey.Escape, PlatformKey.Escape, PlatformKey.Return)]
    public void A_key_that_went_down_counts_in_the_next_frame_only_and_is_told_apart_by_its_physical_key(PhysicalKey physical, PlatformKey seen, PlatformKey notSeen)
    {
        using var app = new WindowHarness().Show();
        var keys = app.Platform.Keys;
        // Both Enter keys send the same logical key, so the physical key alone tells Return from
        // KeypadEnter.
        var key = physical == PhysicalKey.Escape ? Key.Escape : Key.Enter;

        app.Press(key, physical);
        // The press has already been delivered, but it stays unseen until a frame begins.
        Assert.False(keys.WentDown(seen));
        app.Frame();
        Assert.True(keys.WentDown(seen));
        Assert.False(keys.WentDown(notSeen));
        app.Frame();
        Assert.False(keys.WentDown(seen));
    }

    [AvaloniaFact]
    public void A_held_key_counts_once_until_it_is_released()
    {
        using var app = new WindowHarness().Show();
        var keys = app.Platform.Keys;

        // Auto-repeat sends key-downs without key-ups.
        app.Window.KeyPress(Key.Enter, RawInputModifiers.None, PhysicalKey.Enter, "\r");
        app.Frame();
        Assert.True(keys.WentDown(PlatformKey.Return));
        // The key hasn't been released since the first press, so these two key-downs are repeats
        // and must not count as a new press in the next frame.
        app.Window.KeyPress(Key.Enter, RawInputModifiers.None, PhysicalKey.Enter, "\r");
        app.Window.KeyPress(Key.Enter, RawInputModifiers.None, PhysicalKey.Enter, "\r");
        app.Frame();
        Assert.False(keys.WentDown(PlatformKey.Return));

        // The release ends the hold; without it the following press would look like another
        // repeat.
        app.Window.KeyRelease(Key.Enter, RawInputModifiers.None, PhysicalKey.Enter, null);
        app.Press(Key.Enter, PhysicalKey.Enter);
        app.Frame();
        Assert.True(keys.WentDown(PlatformKey.Return));
    }

    [AvaloniaFact]
    public void Keys_reach_the_frame_while_a_text_box_has_the_focus()
    {
        using var app = new WindowHarness().Show();
        // The focused box receives the typed text and could also consume Enter, so the test checks
        // both the text and the key state.
        app.Focus(app.Layout.Login.NameField);
        app.Window.KeyTextInput("Mira");
        app.Press(Key.Enter, PhysicalKey.NumPadEnter);
        app.Frame();

        Assert.Equal("Mira", app.Layout.Login.NameField.Text);
        Assert.True(app.Platform.Keys.WentDown(PlatformKey.KeypadEnter));
    }
}
