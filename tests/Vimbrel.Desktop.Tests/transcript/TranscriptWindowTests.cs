/*
 * Runs the transcript inside the full application window, with a WindowRoom supplying the app and
 * the server side of the conversation. Tests log in, send raw IRC lines or simulate keys and
 * clicks, then call Frame or Settle before reading rows, focus or text. What the client sends back
 * is read from the server's end, which shows what really left the input line.
 */
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.VisualTree;
using Microsoft.Extensions.Time.Testing;
using Vimbrel.Desktop.Tests.Harness;
using Vimbrel.Desktop.Transcript;
using Xunit;

namespace Vimbrel.Desktop.Tests.Transcript;

// The transcript's marks in the real window, fed by the real session from a scripted IRC server.
public sealed class TranscriptWindowTests
{
    /// <summary>
    /// A fixed offset of 330 minutes without daylight saving keeps the expected times independent
    /// of the machine's zone.
    /// </summary>
    private static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("test+05:30", TimeSpan.FromMinutes(330), "test", "test");

    [AvaloniaFact]
    public async Task A_line_shows_its_server_time_else_its_arrival_and_a_line_naming_the_user_is_tinted()
    {
        // The clock stands still at 07:08 UTC, so the untagged line arrives at 12:38 in the test
        // zone. The tagged one is 05:06 UTC, shown as 10:36.
        await using var room = new WindowRoom(time: new FakeTimeProvider(new DateTimeOffset(2026, 5, 6, 7, 8, 0, TimeSpan.Zero)));
        var app = room.App;
        var view = app.Layout.ChatPanel.Transcript;
        view.Times.Zone = Zone;
        await room.LogInAndEnterAsync("Lobby", "bob");

        await room.SendAsync(
            "@time=2026-03-04T05:06:07.000Z :bob!b@h PRIVMSG #Lobby :said in March",
            $":bob!b@h PRIVMSG #Lobby :{room.Nick}: said just now");
        app.Frame();

        var march = Row(view, "bob: said in March");
        var now = Row(view, $"bob: {room.Nick}: said just now");
        Assert.Equal("10:36", march.Time.Text);
        Assert.Equal("12:38", now.Time.Text);
        Assert.Null(march.Background);
        Assert.Same(TranscriptRow.MentionBrush, now.Background);

        // The session's text stays the transcript alone.
        Assert.DoesNotContain("10:36", app.Layout.Session.Chat, StringComparison.Ordinal);
        app.Capture("transcript-times-and-mention");
    }

    [AvaloniaFact]
    public async Task Enter_in_the_find_bar_goes_to_a_match_and_never_sends_the_line_being_typed()
    {
        await using var room = new WindowRoom();
        var app = room.App;
        var chat = app.Layout.ChatPanel;
        await room.LogInAndEnterAsync("Lobby", "bob");
        await room.SendAsync(":bob!b@h PRIVMSG #Lobby :hi there", ":bob!b@h PRIVMSG #Lobby :hi again");
        app.Frame();

        app.Focus(chat.ChatBox);
        app.Window.KeyTextInput("draft");
        app.Window.KeyPress(Key.F, RawInputModifiers.Control, PhysicalKey.F, "f");
        WindowHarness.Settle();
        Assert.True(chat.Transcript.FindBar.Query.IsFocused);
        // Upper case still finds "hi", and the search starts on the later of bob's two lines.
        app.Window.KeyTextInput("HI");
        app.Frame();
        var again = chat.Transcript.Document.Lines.Single(l => l.Text == "bob: hi again");
        Assert.Equal(again.Number, chat.Transcript.Find.Current?.Line);

        app.Press(Key.Enter, PhysicalKey.Enter);
        app.Frame();
        // The second press reports the keypad's Enter. After both, the search is back on the line
        // it started from and the draft is untouched.
        app.Press(Key.Enter, PhysicalKey.NumPadEnter);
        app.Frame();
        Assert.Equal("draft", chat.ChatBox.Text);
        Assert.Equal(again.Number, chat.Transcript.Find.Current?.Line);
        app.Capture("transcript-find");

        // The first line the client sends to the room is the draft, once the user sends it.
        app.Click(chat.SendButton);
        // Skips the login and join traffic. Had Enter sent the search text, that PRIVMSG would be
        // read first and fail the comparison.
        string line;
        do
        {
            line = await room.Server.ReadLineAsync();
        }
        while (!line.StartsWith("PRIVMSG ", StringComparison.Ordinal));

        Assert.Equal("PRIVMSG #Lobby :draft", line);
    }

    [AvaloniaFact]
    public async Task Typing_after_a_click_in_the_transcript_goes_to_the_input_line()
    {
        await using var room = new WindowRoom();
        var app = room.App;
        var chat = app.Layout.ChatPanel;
        app.Click(app.Layout.Login.LoginButton);
        await room.RegisterAsync();
        app.Frame();

        app.Click(chat.Transcript);
        // Confirms that the click took focus away from the input line; otherwise the typing below
        // would prove nothing.
        Assert.True(chat.Transcript.IsFocused);
        app.Window.KeyTextInput("hey");
        WindowHarness.Settle();

        Assert.True(chat.ChatBox.IsFocused);
        Assert.Equal("hey", chat.ChatBox.Text);
    }

    /// <summary>
    /// Finds only rows that exist on screen, so a frame must have been drawn first. Single throws
    /// when no visible row, or more than one, has the text.
    /// </summary>
    private static TranscriptRow Row(TranscriptView view, string text) =>
        view.Items.GetVisualDescendants().OfType<TranscriptRow>().Single(r => r.IsVisible && r.DataContext is TranscriptLine { Text: var t } && t == text);
}
