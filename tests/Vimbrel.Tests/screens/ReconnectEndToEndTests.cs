/*
 * Takes the app through a lost connection and back, against a server process that is really
 * stopped and started again. The first `IiPeer` proves that the room works before the stop, and a
 * second one, started after the restart, proves that lines reach others again. In between, the
 * test checks the offline header and that a typed line survives until it can be sent.
 */
using Vimbrel.Platform;
using Vimbrel.Session;
using Vimbrel.Testing.Platform;
using Vimbrel.Testing.Servers;
using Xunit;

namespace Vimbrel.Tests.Screens;

// The app in a room of the real inspircd that scripts/run.sh runs, with ii as a second user: the
// server dies under the user, comes back, and "Reconnect" puts the user back in the room.
public sealed class ReconnectEndToEndTests(RunConfigInspircd server) : IClassFixture<RunConfigInspircd>
{
    [Fact]
    public async Task Killing_the_server_shows_offline_and_after_its_restart_Reconnect_reaches_the_second_user()
    {
        server.RequireInstalled();
        IiPeer.RequireInstalled();
        TestApp app = new(ircServer: server.Address);
        app.Start();
        app.NameText.Text = "vimbo";
        try
        {
            app.Login.Login();
            // The first peer's scope ends before the restart, so the second can take the same
            // nickname.
            await using (IiPeer first = IiPeer.Start(server.Port, "peer"))
            {
                await first.MeetInLobbyAsync(app);

                await server.StopAsync();
                await app.Log.WaitForAsync(line => line.StartsWith("Connection Lost", StringComparison.Ordinal), InspircdServer.RoomTimeout);
            }

            // The log reports the loss before the screen is checked; the header and button are
            // read after a frame has run.
            app.NextFrame();
            Assert.StartsWith("Vimbrel - lobby\noffline: ", app.Header.Text, StringComparison.Ordinal);
            Assert.True(app.ReconnectBtn.IsActive);
            Assert.Contains("<color=#E8A33D>Connection lost: ", app.Transcript.Text, StringComparison.Ordinal);
            app.ChatBox.Text = "back again";
            // Return while offline must leave the text in the field, since the same line is sent
            // after reconnecting without being typed again.
            PressReturn(app);
            Assert.Equal("back again", app.ChatBox.Text);

            await server.StartAgainAsync();
            // Taken before `Reconnect`, so that log lines of the first connection lie before this
            // mark and are not mistaken for the new one's.
            int logged = app.Log.Lines.Count;
            app.Chat.Reconnect();
            await using IiPeer second = IiPeer.Start(server.Port, "peer");
            await second.MeetInLobbyAsync(app, logged);
            app.NextFrame();
            Assert.Equal("Vimbrel - lobby\n2 online", app.Header.Text);
            Assert.Equal(ConnectionState.InRoom, app.Session.State);

            PressReturn(app);
            Assert.Equal("", app.ChatBox.Text);
            await second.WaitForChannelTextAsync("#lobby", "<vimbo> back again");
        }
        finally
        {
            // Runs on a failed assertion too, so the app does not outlive the test.
            app.Runner.QuitApplication();
        }
    }

    private static void PressReturn(TestApp app)
    {
        app.Keys.Press(Key.Return);
        app.NextFrame();
        app.Keys.Release(Key.Return);
    }
}
