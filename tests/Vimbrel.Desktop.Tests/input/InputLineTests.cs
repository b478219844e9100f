using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Vimbrel.Desktop.Tests.Harness;
using Xunit;

namespace Vimbrel.Desktop.Tests.Input;

// The input line's own keys in the real window, in a room on a scripted IRC server: Up and Down bring
// back the lines sent, Tab completes the room's nicknames and, with nothing to complete, moves the focus.
public sealed class InputLineTests
{
    [AvaloniaFact]
    public async Task Up_and_down_bring_back_the_lines_sent_and_then_the_line_being_typed()
    {
        await using var room = await EnterAsync("bob");
        var app = room.App;
        var box = app.Layout.ChatPanel.ChatBox;
        await SendAsync(room, "first line");
        await SendAsync(room, "second line");

        app.Window.KeyTextInput("half typed");
        Press(app, Key.Up, PhysicalKey.ArrowUp);
        Assert.Equal("second line", box.Text);
        Assert.Equal(box.Text!.Length, box.CaretIndex);
        Press(app, Key.Up, PhysicalKey.ArrowUp);
        Assert.Equal("first line", box.Text);
        Press(app, Key.Up, PhysicalKey.ArrowUp);
        Assert.Equal("first line", box.Text);
        Press(app, Key.Down, PhysicalKey.ArrowDown);
        Assert.Equal("second line", box.Text);
        Press(app, Key.Down, PhysicalKey.ArrowDown);
        Assert.Equal("half typed", box.Text);

        // A line brought back is sent as typed, and becomes the newest.
        box.Text = "";
        Press(app, Key.Up, PhysicalKey.ArrowUp);
        Press(app, Key.Up, PhysicalKey.ArrowUp);
        Assert.Equal("first line", box.Text);
        Press(app, Key.Enter, PhysicalKey.Enter);
        app.Frame();
        await room.ReadUntilAsync("PRIVMSG #Lobby :first line");
        Press(app, Key.Up, PhysicalKey.ArrowUp);
        Assert.Equal("first line", box.Text);
        Assert.Equal(["first line", "second line", "first line"], app.Layout.InputKeys.History.Lines);
    }

    [AvaloniaFact]
    public async Task A_line_the_room_refused_is_not_history()
    {
        await using var room = new WindowRoom();
        var app = room.App;
        app.Click(app.Layout.Login.LoginButton);
        await room.RegisterAsync();
        app.Focus(app.Layout.ChatPanel.ChatBox);

        // Not in the room yet: the line stays in the field and is not a line sent.
        app.Window.KeyTextInput("too early");
        Press(app, Key.Enter, PhysicalKey.Enter);
        app.Frame();

        Assert.Equal("too early", app.Layout.ChatPanel.ChatBox.Text);
        Assert.Empty(app.Layout.InputKeys.History.Lines);
    }

    [AvaloniaFact]
    public async Task Tab_completes_one_match_with_an_address_at_the_start_of_the_line()
    {
        await using var room = await EnterAsync("bob alice");
        var box = room.App.Layout.ChatPanel.ChatBox;

        room.App.Window.KeyTextInput("AL");
        Press(room.App, Key.Tab, PhysicalKey.Tab);

        Assert.Equal("alice: ", box.Text);
        Assert.Equal("alice: ".Length, box.CaretIndex);
        Assert.True(box.IsFocused, "A completing Tab must not move the focus.");
        room.App.Window.KeyTextInput("hi");
        Assert.Equal("alice: hi", box.Text);
    }

    [AvaloniaFact]
    public async Task Repeated_tabs_cycle_through_several_matches()
    {
        await using var room = await EnterAsync("bob Bobby alice robert");
        var box = room.App.Layout.ChatPanel.ChatBox;

        room.App.Window.KeyTextInput("thanks bo");
        var seen = new List<string?>();
        for (int i = 0; i < 3; i++)
        {
            Press(room.App, Key.Tab, PhysicalKey.Tab);
            seen.Add(box.Text);
            Assert.True(box.IsFocused);
        }

        Assert.Equal(["thanks bob", "thanks Bobby", "thanks bob"], seen);
    }

    // "Gues" starts only the own nickname (the generated guest name), which is not offered.
    [AvaloniaTheory]
    [InlineData("carol")]
    [InlineData("hello ")]
    [InlineData("")]
    [InlineData("Gues")]
    public async Task Tab_with_nothing_to_complete_moves_the_focus(string typed)
    {
        await using var room = await EnterAsync("bob alice");
        Assert.StartsWith("Guest", room.Nick, StringComparison.Ordinal);
        var box = room.App.Layout.ChatPanel.ChatBox;
        room.App.Window.KeyTextInput(typed);

        Press(room.App, Key.Tab, PhysicalKey.Tab);

        Assert.Equal(typed, box.Text ?? "");
        Assert.False(box.IsFocused, "Tab with nothing to complete should move the focus on.");
        Assert.IsAssignableFrom<Button>(room.App.Window.FocusManager?.GetFocusedElement());
    }

    // Logs in as the generated guest, enters #Lobby with the guest and <paramref name="others"/>, focuses the input line.
    private static async Task<WindowRoom> EnterAsync(string others)
    {
        var room = new WindowRoom();
        await room.LogInAndEnterAsync("Lobby", others);
        room.App.Frame();
        room.App.Focus(room.App.Layout.ChatPanel.ChatBox);
        return room;
    }

    private static async Task SendAsync(WindowRoom room, string line)
    {
        room.App.Window.KeyTextInput(line);
        Press(room.App, Key.Enter, PhysicalKey.Enter);
        room.App.Frame();
        await room.ReadUntilAsync("PRIVMSG #Lobby :" + line);
        Assert.Equal("", room.App.Layout.ChatPanel.ChatBox.Text);
    }

    private static void Press(WindowHarness app, Key key, PhysicalKey physical) => app.Press(key, physical);
}
