using Vimbrel.Platform;
using Vimbrel.Session;
using Vimbrel.Testing.Platform;
using Vimbrel.Testing.Servers;
using Xunit;

namespace Vimbrel.Tests.Screens;

/// <summary>A real inspircd whose users hear of each WHOIS on them by a server NOTICE.</summary>
public sealed class InspircdWithWhoisNotices : InspircdServer
{
    protected override string ConfigTemplate => "inspircd-whois-notices.conf";
}

// Private lines both ways with a second real client, on a real inspircd: what the app sends to one
// person reaches only that person, and what is said to the app alone, by a user or by the server,
// shows where the user reads it.
public sealed class PrivateEndToEndTests(InspircdWithWhoisNotices server) : IClassFixture<InspircdWithWhoisNotices>
{
    [Fact]
    public async Task A_private_line_goes_to_one_person_both_ways_and_notices_from_a_user_and_the_server_show()
    {
        await using var lobby = await PeerInLobby.StartAsync(server);
        TestApp app = lobby.App;
        IiPeer peer = lobby.Peer;

        // The app's /msg reaches peer's private query, and the room never sees it: a room line
        // sent after it arrives in the room's log without it.
        Type(app, "/msg peer secret for you alone");
        await peer.WaitForChannelTextAsync("vimbo", "<vimbo> secret for you alone");
        Type(app, "and this one is for the room");
        await peer.WaitForChannelTextAsync("#lobby", "<vimbo> and this one is for the room");
        Assert.DoesNotContain(File.ReadLines(peer.ChannelOut("#lobby")), line => line.Contains("secret", StringComparison.Ordinal));
        Assert.DoesNotContain(app.Session.Room.ReadChanges(TranscriptMark.None).Added, e => e.Kind == EntryKind.Message && e.Text.Contains("secret", StringComparison.Ordinal));

        // Peer's private line lands in the app's conversation with peer, not in the room.
        await peer.SendRawAsync("/PRIVMSG vimbo :hello, just between us");
        PrivateConversation? WithPeer() => app.Session.Conversations.OfType<PrivateConversation>().SingleOrDefault(c => Said(c).Contains("peer: hello, just between us"));
        await app.FramesUntilAsync(() => WithPeer() is not null, "peer's private line");
        var withPeer = WithPeer()!;
        Assert.Contains("vimbo: secret for you alone", Said(withPeer));
        Assert.DoesNotContain("just between us", app.Session.Chat, StringComparison.Ordinal);
        Assert.Equal(1, withPeer.UnreadCount);

        // A notice from peer goes to the conversation with peer; the server's (peer's WHOIS of the
        // app) goes to the server's conversation and, the room being in front, into the room too.
        await peer.SendRawAsync("/NOTICE vimbo :a notice from peer");
        await app.FramesUntilAsync(() => Said(withPeer).Contains("-peer- a notice from peer"), "peer's notice");
        await peer.SendRawAsync("/WHOIS vimbo");
        await app.FramesUntilAsync(() => Said(app.Session.Server).Any(line => line.Contains("did a /whois on you", StringComparison.Ordinal)), "the server's notice");
        Assert.Contains("<color=#858585>-irc.test-</color> *** peer (", app.Session.Chat, StringComparison.Ordinal);
    }

    private static void Type(TestApp app, string text)
    {
        app.ChatBox.Text = text;
        app.Keys.Press(Key.Return);
        app.NextFrame();
        app.Keys.Release(Key.Return);
        app.NextFrame();
        Assert.True(app.ChatBox.Text.Length == 0, "not sent: " + string.Join(" | ", app.Log.Lines.Where(l => l.StartsWith("Message not sent", StringComparison.Ordinal))));
    }

    private static List<string> Said(Conversation conversation) =>
        [.. conversation.ReadChanges(TranscriptMark.None).Added.Select(e => e.Kind == EntryKind.Notice ? "-" + e.Sender + "- " + e.Text : e.Sender + ": " + e.Text)];
}
