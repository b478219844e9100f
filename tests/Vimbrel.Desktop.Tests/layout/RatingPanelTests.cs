/*
 * Checks when the rating panel appears and what opting out or rating leaves behind. Time passes by
 * the seconds given to Frame: the panel is due after three, but typing in the name field puts it
 * off. The outcome is read from the panel's visibility, the stored preferences and the links
 * opened.
 */
using Avalonia;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.VisualTree;
using Vimbrel.Desktop.Tests.Harness;
using Xunit;

namespace Vimbrel.Desktop.Tests.Layout;

public sealed class RatingPanelTests
{
    [AvaloniaFact]
    public void The_panel_comes_over_the_login_panel_after_three_seconds()
    {
        using var app = new WindowHarness().Show();
        app.Frame(2.9);
        // 2.9 s is just short of the three seconds; the next frame brings it to 3.1.
        Assert.False(app.Layout.Rate.Root.IsVisible);

        app.Frame(0.2);
        Assert.True(app.Layout.Rate.Root.IsEffectivelyVisible);
        Assert.True(app.Layout.Login.Root.IsEffectivelyVisible);

        // Drawn over the login panel: a click on the panel's button lands on the panel, not on what lies beneath.
        var hit = app.Window.InputHitTest(app.Layout.Rate.CloseButton.TranslatePoint(new(4, 4), app.Window)!.Value);
        // The hit test returns the innermost visual, which may be a part of the button, so the
        // button is looked for among its ancestors too.
        Assert.Contains(app.Layout.Rate.CloseButton, ((Avalonia.Visual)hit!).GetSelfAndVisualAncestors());
        app.Capture("rating-over-login");
    }

    [AvaloniaFact]
    public void Ticking_the_toggle_and_closing_stores_the_opt_out_and_hides_the_panel()
    {
        using var app = new WindowHarness().Show();
        app.Frame(3.5);

        app.Click(app.Layout.Rate.Toggle);
        Assert.True(app.Layout.Rate.Toggle.IsChecked);
        // Ticking alone stores nothing; the choice is written when the panel is closed.
        Assert.False(app.Preferences.Ints.ContainsKey("DontAskRate"));
        app.Click(app.Layout.Rate.CloseButton);

        Assert.False(app.Layout.Rate.Root.IsVisible);
        Assert.Equal(1, app.Preferences.Ints["DontAskRate"]);
        Assert.Empty(app.Links.Opened);
    }

    [AvaloniaFact]
    public void Rating_opens_the_store_page_and_hides_the_panel_without_opting_out()
    {
        using var app = new WindowHarness().Show();
        app.Frame(3.5);

        app.Click(app.Layout.Rate.RateButton);

        Assert.Equal([app.Settings.StoreLink], app.Links.Opened);
        Assert.False(app.Layout.Rate.Root.IsVisible);
        // The key must be missing altogether, not merely zero.
        Assert.False(app.Preferences.Ints.ContainsKey("DontAskRate"));
        app.Capture("rating-closed");
    }
    [AvaloniaFact]
    public void A_due_panel_waits_while_a_nickname_is_typed_and_comes_2_s_after_the_last_key()
    {
        using var app = new WindowHarness().Show();
        var name = app.Layout.Login.NameField;
        app.Focus(name);
        app.Frame(2);

        // One letter every half second, from before the panel is due until well past it.
        foreach (char letter in "miranda")
        {
            var key = Enum.Parse<Key>(letter.ToString().ToUpperInvariant());
            var physical = Enum.Parse<PhysicalKey>(letter.ToString().ToUpperInvariant());
            // The key events put no letter in the field by themselves, so the text is sent
            // separately; the final "miranda" shows that none is doubled.
            app.Window.KeyPress(key, RawInputModifiers.None, physical, letter.ToString());
            app.Window.KeyTextInput(letter.ToString());
            app.Window.KeyRelease(key, RawInputModifiers.None, physical, letter.ToString());
            // Seven letters take 3.5 s, so with the two seconds before them the panel is well past
            // due.
            app.Frame(0.5);
        }

        Assert.False(app.Layout.Rate.Root.IsVisible);
        Assert.Equal("miranda", name.Text);
        // The half second after the last letter does not shorten the wait: 1.9 s later the panel
        // is still hidden, and at 2.1 s it shows.
        app.Frame(1.9);
        Assert.False(app.Layout.Rate.Root.IsVisible);

        app.Frame(0.2);
        Assert.True(app.Layout.Rate.Root.IsEffectivelyVisible);
        Assert.Equal("miranda", name.Text);
        app.Capture("rating-after-typing");
    }
}
