/*
 * Changes the text size in a headless window and checks two things: that the factor follows the
 * keys and is stored, and that texts still fit at a given size. The first test runs two windows
 * one after the other on one preferences object, which stands for two runs of the program. The
 * second walks through login, chat and member panel in the smallest window and calls AssertWhole
 * on each screen.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Headless;
using Avalonia.Input;
using Avalonia.VisualTree;
using Avalonia;
using Vimbrel.Desktop.Layout;
using Vimbrel.Desktop.Tests.Harness;
using Xunit;

namespace Vimbrel.Desktop.Tests.Accessibility;

// The text size in the real window: its keys, what it remembers, and the narrowest window showing
// every text whole at the smallest and the largest sizes.
public sealed class TextScaleWindowTests
{
    [AvaloniaFact]
    public void Ctrl_plus_minus_and_0_change_the_text_size_within_its_range_and_the_next_run_keeps_it()
    {
        var preferences = new Vimbrel.Testing.Platform.InMemoryPreferences();
        // The block disposes of the first window before the stored value is read and a second
        // window is opened on it.
        using (var app = new WindowHarness(preferences: preferences).Show())
        {
            var name = app.Layout.Login.NameField;
            app.Focus(name);
            double before = name.FontSize;

            PressCtrl(app, Key.OemPlus, PhysicalKey.Equal);
            Assert.Equal(1.1, app.Window.TextSize.Factor);
            Assert.Equal(before * 1.1, name.FontSize, 3);
            Assert.Equal("", name.Text ?? ""); // the key never typed a "+"

            // More presses than there are steps left, so the extra ones show that the size stops
            // at its upper end. The loop downwards does the same at the lower end.
            for (int i = 0; i < 12; i++)
            {
                PressCtrl(app, Key.Add, PhysicalKey.NumPadAdd);
            }

            Assert.Equal(2.0, app.Window.TextSize.Factor);
            Assert.Equal(30, app.Layout.ChatPanel.Header.Title.FontSize, 3); // 15 at 100%

            for (int i = 0; i < 12; i++)
            {
                PressCtrl(app, Key.OemMinus, PhysicalKey.Minus);
            }

            Assert.Equal(0.75, app.Window.TextSize.Factor);
            PressCtrl(app, Key.D0, PhysicalKey.Digit0);
            Assert.Equal(1.0, app.Window.TextSize.Factor);
            Assert.Equal(before, name.FontSize, 3);

            // The steps are uneven: two presses from 1.0 go to 1.1 and then 1.25, which is stored
            // as the whole percentage 125.
            PressCtrl(app, Key.OemPlus, PhysicalKey.Equal);
            PressCtrl(app, Key.OemPlus, PhysicalKey.Equal);
        }

        Assert.Equal(125, preferences.Ints["TextScalePercent"]);
        using var again = new WindowHarness(preferences: preferences).Show();
        Assert.Equal(1.25, again.Window.TextSize.Factor);
    }

    [AvaloniaTheory]
    [InlineData(0.75)]
    [InlineData(1.5)]
    [InlineData(2.0)]
    public async Task At_each_size_the_narrowest_window_shows_every_text_whole(double factor)
    {
        await using var room = new WindowRoom();
        var app = room.App;
        app.Window.Width = WindowFit.Minimum.Width;
        app.Window.Height = WindowFit.Minimum.Height;
        app.Window.TextSize.Set(factor);
        app.Frame(3.5); // the rating prompt over the login panel
        AssertWhole(app, $"login and prompt at {factor:P0}");
        // The prompt disables the login panel beneath it, so it has to be closed before the name
        // field can take the focus.
        app.Click(app.Layout.Rate.CloseButton);

        // The button may lie below the fold at large sizes; Return in the name field joins as well.
        app.Layout.Login.NameField.Focus();
        app.Press(Key.Enter, PhysicalKey.Enter);
        await room.RegisterAsync();
        await room.EnterRoomAsync("Lobby", room.Nick + " bob");
        await room.SendAsync(":bob!b@h PRIVMSG #Lobby :a line long enough to wrap over more than one row of the narrow window");
        app.Frame();
        AssertWhole(app, $"chat at {factor:P0}");
        app.Capture($"scale-{factor * 100:F0}-chat");

        app.Click(app.Layout.ChatPanel.MembersButton);
        AssertWhole(app, $"members at {factor:P0}");
    }

    // Every text on screen lies inside the window across, shows all its lines, and is cut short by
    // no ellipsis; outside a scrolling part, it lies inside the window down too.
    private static void AssertWhole(WindowHarness app, string where)
    {
        // Positions and text layouts are read below, so pending layout work has to finish first.
        WindowHarness.Settle();
        var window = app.Window;
        var texts = window.GetVisualDescendants().OfType<TextBlock>()
            .Where(t => t.IsEffectivelyVisible && !string.IsNullOrEmpty(t.Text) && t.Bounds.Width > 0)
            .ToList();
        // Without this, a screen that shows no text would pass the loop unchecked.
        Assert.NotEmpty(texts);
        foreach (var text in texts)
        {
            // The block's top left corner in window coordinates, so that it can be compared with
            // the client size.
            var topLeft = text.TranslatePoint(default, window)!.Value;
            var what = $"{where}: \"{text.Text}\" at {topLeft} size {text.Bounds.Size} in {window.ClientSize}";
            // Half a pixel is allowed for rounding in the layout, here and in the checks of height
            // below.
            Assert.True(topLeft.X >= -0.5 && topLeft.X + text.Bounds.Width <= window.ClientSize.Width + 0.5, "Across the edge: " + what);
            Assert.False(text.TextLayout.TextLines.Any(line => line.HasCollapsed), "Cut short: " + what);
            Assert.True(text.TextLayout.Height <= text.Bounds.Height - text.Padding.Top - text.Padding.Bottom + 0.5, "Lines hidden: " + what);
            // A text within a scroll viewer may lie below the window's edge, since scrolling
            // brings it into view; it must still fit across.
            bool scrolls = text.GetVisualAncestors().OfType<ScrollViewer>().Any();
            Assert.True(scrolls || topLeft.Y + text.Bounds.Height <= window.ClientSize.Height + 0.5, "Below the window: " + what);
        }
    }

    private static void PressCtrl(WindowHarness app, Key key, PhysicalKey physical)
    {
        app.Window.KeyPress(key, RawInputModifiers.Control, physical, null);
        app.Window.KeyRelease(key, RawInputModifiers.Control, physical, null);
        WindowHarness.Settle();
    }
}
