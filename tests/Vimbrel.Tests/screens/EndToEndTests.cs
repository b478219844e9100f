/*
 * Follows one user from login to quit in a single test, where each step relies on the state the
 * last one left. What the app shows is read from its in-memory screen objects, and what reached
 * the network from the log files of the second client.
 */
using Vimbrel.Platform;
using Vimbrel.Testing.Platform;
using Vimbrel.Testing.Servers;
using Xunit;

namespace Vimbrel.Tests.Screens;

// The app's screens and session on the in-memory runtime, in a room of a real inspircd, with a
// second real client talking in the room.
public sealed class EndToEndTests(InspircdServer server) : IClassFixture<InspircdServer>
{
    [Fact]
    public async Task Log_in_chat_with_a_second_client_open_the_member_list_and_go_back()
    {
        await using var lobby = await PeerInLobby.StartAsync(server);
        TestApp app = lobby.App;
        IiPeer peer = lobby.Peer;

        await peer.SayAsync("#lobby", "hello <b>vimbo</b> & all");
        // Only "<" and "&" are escaped and ">" stays as typed, which is enough to make the peer's
        // tags show as text.
        await app.FramesUntilAsync(() => app.Transcript.Text.Contains("<color=#858585>peer</color>: hello &lt;b>vimbo&lt;/b> &amp; all\n", StringComparison.Ordinal));
        Assert.Equal("Vimbrel - lobby\n2 online", app.Header.Text);

        app.ChatBox.Text = "hi peer";
        app.Keys.Press(Key.Return);
        // The frame runs while Return is down, so the app sees the press before the release.
        app.NextFrame();
        app.Keys.Release(Key.Return);
        Assert.Equal("", app.ChatBox.Text);
        await peer.WaitForChannelTextAsync("#lobby", "<vimbo> hi peer");
        app.NextFrame();
        Assert.EndsWith("<color=#636363>vimbo</color>: hi peer\n", app.Transcript.Text, StringComparison.Ordinal);

        app.Chat.OpenMemberList(true);
        Assert.Equal(["vimbo", "peer"], app.MemberNames);
        app.Chat.OpenMemberList(false);

        app.Chat.GoBack();
        // The quit is read from the peer's log, which proves that the server saw it too.
        await peer.WaitForServerLineAsync(line => line.Contains("-!- vimbo(", StringComparison.Ordinal) && line.Contains(") has quit", StringComparison.Ordinal), "vimbo's quit");
        app.NextFrame();
        Assert.Equal((true, false, false), (app.Panels.Login, app.Panels.Chat, app.Panels.Members));
        Assert.Equal("Vimbrel", app.Header.Text);
    }
}
