/*
 * Plays the server's side of a failed or ended stay in a room and checks what the app makes of it.
 * In both tests the app answers the server's line by sending QUIT itself, and the test waits for
 * that before running a frame and reading the header. The first test goes on to reconnect, which
 * needs a new connection accepted, a new registration and a new join from the script.
 */
using Vimbrel.Platform;
using Vimbrel.Session;
using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Tests.Screens;

// A room the server refuses, or takes the user out of, shows as that in the header, the typed line
// stays in the input, and Reconnect tries again.
public sealed class RoomRefusalHeaderTests
{
    [Fact]
    public async Task A_refused_join_shows_why_in_the_header_keeps_the_typed_line_and_Reconnect_tries_again()
    {
        await using ScriptedRoom room = new();
        TestApp app = room.App;
        room.Login(typedName: "ada");
        await room.RegisterAsync();
        // The refusal answers a join, so the script waits until the app has asked for the room.
        await room.ReadUntilAsync("JOIN #lobby");
        app.NextFrame();
        Assert.Equal("Vimbrel - lobby\nconnecting…", app.Header.Text);

        // 474 is the IRC reply for a banned user. The header gives the app's own wording for it,
        // and the transcript adds the server's text in quotes.
        await room.Server.SendAsync(":irc.test 474 ada #lobby :Cannot join channel (you're banned)");
        await room.ReadUntilAsync("QUIT");
        app.NextFrame();

        Assert.Equal("Vimbrel - lobby\ncould not join the room: you are banned from it", app.Header.Text);
        Assert.True(app.ReconnectBtn.IsActive);
        Assert.EndsWith(
            "<color=#E8A33D>Could not join the room: you are banned from it (“Cannot join channel (you're banned)”); disconnected.</color>\n",
            app.Transcript.Text,
            StringComparison.Ordinal);
        app.ChatBox.Text = "let me in";
        app.Keys.Press(Key.Return);
        app.NextFrame();
        app.Keys.Release(Key.Return);
        Assert.Equal("let me in", app.ChatBox.Text);
        Assert.Contains("Message not sent: The room could not be joined.", app.Log.Lines);

        // The ban was lifted: Reconnect joins the same room with the same nickname.
        app.Chat.Reconnect();
        app.NextFrame();
        Assert.Equal("Vimbrel - lobby\nconnecting…", app.Header.Text);
        Assert.False(app.ReconnectBtn.IsActive);
        // The app quit its first connection, so the script must accept a second one before it can
        // register the user again.
        await room.Server.AcceptAsync();
        await room.RegisterAsync();
        Assert.Equal("ada", room.Nick);
        await room.EnterRoomAsync("lobby", "@bob ada");
        app.NextFrame();

        Assert.Equal("Vimbrel - lobby\n2 online", app.Header.Text);
        // The field still holds "let me in" from the refused attempt, so Return alone sends it.
        app.Keys.Press(Key.Return);
        app.NextFrame();
        await room.ReadUntilAsync("PRIVMSG #lobby :let me in");
    }

    [Fact]
    public async Task A_part_the_server_forced_shows_the_user_offline_with_Reconnect()
    {
        await using ScriptedRoom room = new();
        TestApp app = room.App;
        await room.JoinAsync("@bob ada", typedName: "ada");
        app.NextFrame();
        Assert.Equal("Vimbrel - lobby\n2 online", app.Header.Text);

        // The line names ada as the one leaving although the app sent no PART, which is how the
        // app can tell that the server did it.
        await room.Server.SendAsync(":ada!u@h PART #lobby");
        await room.ReadUntilAsync("QUIT");
        app.NextFrame();

        Assert.Equal("Vimbrel - lobby\noffline: the server took you out of the room", app.Header.Text);
        Assert.True(app.ReconnectBtn.IsActive);
        Assert.EndsWith("<color=#E8A33D>The server took you out of the room; disconnected.</color>\n", app.Transcript.Text, StringComparison.Ordinal);
        // The session ends in the `Left` phase, while the header words it as offline and offers
        // Reconnect.
        Assert.Equal(ConnectionPhase.Left, app.Session.State.Phase);
    }
}
