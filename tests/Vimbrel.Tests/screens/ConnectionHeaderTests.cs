/*
 * Follows the header, the Reconnect control and the input through a lost connection and a failed
 * one. The session changes state outside the frames, so each test first waits for the matching
 * line in the log and only then runs a frame, which copies the state to the screen. Reconnect uses
 * the details of the last login and keeps the transcript, but after going back it does nothing.
 */
using Vimbrel.Platform;
using Vimbrel.Session;
using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Tests.Screens;

// The header and the Reconnect control follow the session's connection state; the input keeps a line
// that could not go out.
public sealed class ConnectionHeaderTests
{
    /// <summary>
    /// The line added to the transcript when the server closes, colour tag included; the header
    /// gives the same reason after "offline: ".
    /// </summary>
    private const string LostNotice = "<color=#E8A33D>Connection lost: the server closed the connection.</color>\n";

    [Fact]
    public async Task After_the_server_closes_the_header_says_offline_a_typed_line_stays_and_Reconnect_brings_the_room_back()
    {
        await using ScriptedRoom room = new();
        TestApp app = room.App;
        await room.JoinAsync("@ada bob", typedName: "ada");
        app.NextFrame();
        Assert.Equal("Vimbrel - lobby\n2 online", app.Header.Text);
        Assert.False(app.ReconnectBtn.IsActive);

        // Taken before the close, so the wait looks only at lines logged after it.
        int logged = app.Log.Lines.Count;
        room.Server.CloseClient();
        await app.Log.WaitForAsync(line => line.StartsWith("Connection Lost", StringComparison.Ordinal), ScriptedRoom.Timeout, logged);
        app.NextFrame();

        Assert.Equal("Vimbrel - lobby\noffline: the server closed the connection", app.Header.Text);
        Assert.True(app.ReconnectBtn.IsActive);
        Assert.EndsWith(LostNotice, app.Transcript.Text, StringComparison.Ordinal);
        app.ChatBox.Text = "are you there?";
        app.Keys.Press(Key.Return);
        app.NextFrame();
        // Without the release the Return further down would count as the same press and send
        // nothing.
        app.Keys.Release(Key.Return);
        Assert.Equal("are you there?", app.ChatBox.Text);
        Assert.Contains("Message not sent: The connection is not open.", app.Log.Lines);

        // Reconnect: the same server address, nickname and room; the transcript goes on.
        string before = app.Transcript.Text;
        app.Chat.Reconnect();
        app.NextFrame();
        Assert.Equal("Vimbrel - lobby\nconnecting…", app.Header.Text);
        Assert.False(app.ReconnectBtn.IsActive);
        // Reconnecting opens a second connection, so the script has to accept and register it anew
        // before the room can be entered.
        await room.Server.AcceptAsync();
        Assert.Equal("ada", await room.Server.RegisterAsync());
        await room.EnterRoomAsync("lobby", "@ada bob carol");
        app.NextFrame();

        Assert.Equal("Vimbrel - lobby\n3 online", app.Header.Text);
        Assert.StartsWith(before, app.Transcript.Text, StringComparison.Ordinal);
        Assert.Equal(ConnectionState.InRoom, app.Session.State);
        // Nobody typed the line again: the refused text is still in the field, and now it goes out
        // and the field is cleared.
        app.Keys.Press(Key.Return);
        app.NextFrame();
        await room.ReadUntilAsync("PRIVMSG #lobby :are you there?");
        Assert.Equal("", app.ChatBox.Text);
    }

    [Fact]
    public async Task A_server_that_cannot_be_reached_shows_in_the_header_and_Reconnect_is_offered()
    {
        await using ScriptedRoom room = new();
        TestApp app = room.App;
        room.Login(typedName: "ada");
        // The server goes away before it has accepted the login's connection, so the attempt fails
        // instead of ending as a lost one.
        await room.Server.DisposeAsync();

        await app.Log.WaitForAsync(line => line.StartsWith("Connection CouldNotConnect", StringComparison.Ordinal), ScriptedRoom.Timeout);
        app.NextFrame();

        // Refused or reset, as the closing listener's backlog decides.
        string server = "127.0.0.1:" + room.Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.StartsWith("Vimbrel - lobby\ncould not reach " + server + ": the ", app.Header.Text, StringComparison.Ordinal);
        Assert.True(app.ReconnectBtn.IsActive);
        Assert.StartsWith("<color=#E8A33D>Could not reach " + server + ": the ", app.Transcript.Text, StringComparison.Ordinal);

        // Going back hides the control again; nothing reconnects by itself.
        app.Chat.GoBack();
        Assert.False(app.ReconnectBtn.IsActive);
        // Once the room was left on purpose, Reconnect must not start a connection, so the phase
        // stays Left.
        app.Chat.Reconnect();
        Assert.Equal(ConnectionPhase.Left, app.Session.State.Phase);
    }
}
