/*
 * Presses keys in a headless window and checks that the matching panel, menu or connection
 * responds and that the focus ends where it should. The list of keys is tested on the login panel
 * alone; the other tests first join a room on a scripted server, also by keys. PressWith sends
 * chords with a modifier, and VisualTexts collects the texts on a panel so that they can be
 * compared with KeyMap.
 */
using Avalonia.Headless.XUnit;
using Avalonia.Headless;
using Avalonia.Input;
using Vimbrel.Desktop.Tests.Harness;
using Vimbrel.Testing.Irc;
using Xunit;

namespace Vimbrel.Desktop.Tests.Accessibility;

// Every action of the mouse has a key: the list of keys, the member list, Reconnect and leaving the
// room, driven by keys alone in the real window.
public sealed class KeyboardMapTests
{
    [AvaloniaFact]
    public void F1_lists_every_key_and_escape_gives_the_focus_back()
    {
        using var app = new WindowHarness().Show();
        var keys = app.Layout.Keys;
        // Gives Escape a known place to return the focus to.
        app.Layout.Login.NameField.Focus();

        app.Press(Key.F1, PhysicalKey.F1);
        Assert.True(keys.Root.IsVisible);
        Assert.Same(keys.CloseButton, app.Window.FocusManager?.GetFocusedElement());
        var shown = keys.Root.GetVisualDescendantTexts();
        foreach (var line in Vimbrel.Screens.KeyMap.Groups.SelectMany(g => g.Keys))
        {
            // Matches whole texts: each entry must be a single text block reading exactly keys,
            // colon, space, action. An entry added to KeyMap is checked here without a change to
            // the test.
            Assert.Contains(line.Keys + ": " + line.Does, shown);
        }

        // The list scrolls by keys: Tab reaches it, Page Down moves it.
        app.Press(Key.Tab, PhysicalKey.Tab);
        Assert.Same(keys.Scroller, app.Window.FocusManager?.GetFocusedElement());
        app.Press(Key.PageDown, PhysicalKey.PageDown);
        Assert.True(keys.Scroller.Offset.Y > 0, "Page Down did not scroll the list of keys.");

        app.Press(Key.Escape, PhysicalKey.Escape);
        Assert.False(keys.Root.IsVisible);
        Assert.Same(app.Layout.Login.NameField, app.Window.FocusManager?.GetFocusedElement());
    }

    [AvaloniaFact]
    public async Task In_the_room_ctrl_m_escape_ctrl_r_and_alt_left_do_what_their_buttons_do()
    {
        await using var room = new WindowRoom();
        var app = room.App;
        var chat = app.Layout.ChatPanel;
        app.Layout.Login.NameField.Focus();
        // Return in the name field joins, so the mouse is not needed even to get in.
        app.Press(Key.Enter, PhysicalKey.Enter);
        await room.RegisterAsync();
        await room.EnterRoomAsync("Lobby", room.Nick + " bob");
        app.Frame();

        PressWith(app, Key.M, PhysicalKey.M, RawInputModifiers.Control);
        Assert.True(chat.Members.Root.IsVisible);
        app.Press(Key.Escape, PhysicalKey.Escape);
        Assert.False(chat.Members.Root.IsVisible);
        Assert.Same(chat.ChatBox, app.Window.FocusManager?.GetFocusedElement());

        // Counted before the connection is closed, so the wait starts from this point in the log
        // and an earlier line cannot satisfy it.
        var logged = app.Log.Lines.Count;
        room.Server.CloseClient();
        await app.Log.WaitForAsync(line => line.StartsWith("Connection Lost", StringComparison.Ordinal), ScriptedServer.Timeout, logged);
        app.Frame();
        Assert.True(chat.ReconnectButton.IsVisible);
        PressWith(app, Key.R, PhysicalKey.R, RawInputModifiers.Control);
        // Completes when a client connects again, which is the proof that Ctrl+R did reconnect.
        await room.Server.AcceptAsync();
        app.Frame();
        Assert.Same(chat.ChatBox, app.Window.FocusManager?.GetFocusedElement());

        PressWith(app, Key.Left, PhysicalKey.ArrowLeft, RawInputModifiers.Alt);
        app.Frame();
        Assert.True(app.Layout.Login.Root.IsVisible);
        Assert.False(chat.Root.IsVisible);
    }

    [AvaloniaTheory]
    [InlineData(Key.F10, PhysicalKey.F10, RawInputModifiers.Shift)]
    [InlineData(Key.Apps, PhysicalKey.ContextMenu, RawInputModifiers.None)]
    public async Task The_menu_key_and_shift_f10_open_the_transcript_s_menu(Key key, PhysicalKey physical, RawInputModifiers modifiers)
    {
        await using var room = new WindowRoom();
        var app = room.App;
        app.Layout.Login.NameField.Focus();
        app.Press(Key.Enter, PhysicalKey.Enter);
        await room.RegisterAsync();
        await room.EnterRoomAsync("Lobby", room.Nick + " bob");
        app.Frame();

        var view = app.Layout.ChatPanel.Transcript;
        view.Focus();
        PressWith(app, key, physical, modifiers);
        Assert.True(view.ContextMenu!.IsOpen);
    }

    /// <summary>
    /// Presses and releases the key with the same modifiers, then settles the window so that the
    /// caller can assert at once.
    /// </summary>
    private static void PressWith(WindowHarness app, Key key, PhysicalKey physical, RawInputModifiers modifiers)
    {
        app.Window.KeyPress(key, modifiers, physical, null);
        app.Window.KeyRelease(key, modifiers, physical, null);
        WindowHarness.Settle();
    }
}

internal static class VisualTexts
{
    /// <summary>
    /// Gathers text blocks at any depth, whether visible or not; one without text gives "".
    /// </summary>
    public static List<string> GetVisualDescendantTexts(this Avalonia.Controls.Control control) =>
        Avalonia.VisualTree.VisualExtensions.GetVisualDescendants(control).OfType<Avalonia.Controls.TextBlock>().Select(t => t.Text ?? "").ToList();
}
