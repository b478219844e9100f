/*
 * Pastes nine lines into the chat field and leaves the room partway through sending them.
 * `FakeTimeProvider` stands in for the clock, so lines held back go out only when the test
 * advances it. The scripted server shows what was sent, and the log and the next visit's
 * transcript show what was not.
 */
using Microsoft.Extensions.Time.Testing;
using Vimbrel.Platform;
using Xunit;

namespace Vimbrel.Tests.Screens;

// A paste through the chat screen: what the field hands over, and what going back does to the rest.
public sealed class PasteScreenTests
{
    [Fact]
    public async Task Going_back_in_the_middle_of_a_paste_sends_no_more_and_the_next_visit_shows_how_many_lines_were_lost()
    {
        var time = new FakeTimeProvider();
        await using ScriptedRoom room = new(time: time);
        var app = room.App;
        await room.JoinAsync("ada bob", typedName: "ada");
        app.ChatBox.Text = string.Join("\n", Enumerable.Range(1, 9).Select(i => "line " + i));

        app.Keys.Press(Key.Return);
        app.NextFrame();
        app.Keys.Release(Key.Return);
        Assert.Equal("", app.ChatBox.Text);
        // Four lines go out at once and the fifth after 500 ms, which leaves 9 - 5 = 4 unsent when
        // the user goes back.
        await room.Server.ExpectAsync("PRIVMSG #lobby :line 1", "PRIVMSG #lobby :line 2", "PRIVMSG #lobby :line 3", "PRIVMSG #lobby :line 4");
        time.Advance(TimeSpan.FromMilliseconds(500));
        await room.Server.ExpectAsync("PRIVMSG #lobby :line 5");

        app.Chat.GoBack();
        // Gives any send still scheduled time to fire, so a sixth line would arrive where QUIT is
        // expected.
        time.Advance(TimeSpan.FromSeconds(5));

        await room.Server.ExpectAsync("QUIT");
        Assert.Equal("Lines not sent: 4", app.Log.Lines.Single(line => line.StartsWith("Lines not sent", StringComparison.Ordinal)));
        room.Login(typedName: "ada");
        app.NextFrame();
        Assert.Contains("<color=#636363>ada</color>: line 5\n<color=#E8A33D>4 lines were not sent.</color>\n", app.Transcript.Text, StringComparison.Ordinal);
    }
}
