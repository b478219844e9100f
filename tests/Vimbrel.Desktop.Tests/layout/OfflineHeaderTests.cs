using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Headless;
using Avalonia;
using Vimbrel.Desktop.Tests.Harness;
using Vimbrel.Testing.Irc;
using Xunit;

namespace Vimbrel.Desktop.Tests.Layout;

// The chat header once the server went away, at the window's default and smallest sizes: the title
// stays on one line between its buttons, the state reads whole on a row of its own beside Reconnect,
// and Reconnect hands the keyboard back to the input line.
public sealed class OfflineHeaderTests
{
    [AvaloniaTheory]
    [InlineData(420, 760)]
    [InlineData(360, 520)]
    public async Task Offline_the_title_keeps_one_line_the_state_reads_whole_and_Reconnect_puts_the_cursor_in_the_input(double width, double height)
    {
        await using var room = new WindowRoom();
        var app = room.App;
        app.Window.Width = width;
        app.Window.Height = height;
        WindowHarness.Settle();
        var chat = app.Layout.ChatPanel;
        var header = chat.Header;
        await room.LogInAndEnterAsync("Lobby", "bob");
        app.Frame();
        Assert.Equal("Vimbrel - Lobby\n2 online", header.Text);
        double oneLine = header.Title.Bounds.Height;
        double inRoomHeight = header.Bounds.Height;

        var logged = app.Log.Lines.Count;
        room.Server.CloseClient();
        await app.Log.WaitForAsync(line => line.StartsWith("Connection Lost", StringComparison.Ordinal), ScriptedServer.Timeout, logged);
        app.Frame();
        app.Capture($"header-offline-{width}x{height}");

        Assert.Equal("Vimbrel - Lobby\noffline: the server closed the connection", header.Text);
        Assert.Equal("Vimbrel - Lobby", header.Title.Text);
        Assert.Equal("offline: the server closed the connection", header.State.Text);
        Assert.Equal(oneLine, header.Title.Bounds.Height, 1);
        Assert.False(header.Title.TextLayout.TextLines.Single().HasCollapsed, "the title is cut short");

        // The state line spans the bar beside Reconnect, under the buttons of the top row, and
        // takes at most two lines, none of them cut short.
        Rect InWindow(Control c) => new(c.TranslatePoint(default, app.Window)!.Value, c.Bounds.Size);
        var state = InWindow(header.State);
        var reconnect = InWindow(chat.ReconnectButton);
        Assert.True(chat.ReconnectButton.IsEffectivelyVisible);
        foreach (var button in new Control[] { chat.GoBackButton, chat.MembersButton })
        {
            Assert.True(state.Top >= InWindow(button).Bottom, $"the state line lies beside {button}");
            Assert.True(reconnect.Top >= InWindow(button).Bottom, $"Reconnect lies beside {button}");
        }

        Assert.False(state.Intersects(reconnect));
        Assert.True(state.Width > width / 2, $"the state line has {state.Width} of {width}");
        Assert.InRange(header.State.TextLayout.TextLines.Count, 1, 2);
        Assert.All(header.State.TextLayout.TextLines, line => Assert.False(line.HasCollapsed));
        Assert.True(reconnect.Right <= app.Window.ClientSize.Width);
        Assert.InRange(header.Bounds.Height, inRoomHeight, inRoomHeight + 50);

        app.Click(chat.ReconnectButton);
        Assert.True(chat.ChatBox.IsFocused, "the input line has the keyboard after Reconnect");
        app.Window.KeyTextInput("back again");
        Assert.Equal("back again", chat.ChatBox.Text);
        app.Frame();

        // Under way again: the button hides and the short state goes back under the title.
        Assert.Equal("Vimbrel - Lobby\nconnecting…", header.Text);
        Assert.False(chat.ReconnectButton.IsVisible);
        Assert.True(InWindow(header.State).Bottom <= InWindow(chat.MembersButton).Bottom + 8);
        Assert.Equal(inRoomHeight, header.Bounds.Height, 1);
        Assert.True(chat.ChatBox.IsFocused);
        app.Capture($"header-reconnecting-{width}x{height}");
    }
}
