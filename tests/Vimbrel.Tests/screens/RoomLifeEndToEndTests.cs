/*
 * Follows one room through a fixed series of events caused by two other clients, `chanop` on a raw
 * connection and `peer` through ii. After an event, `FramesUntilAsync` runs frames until the app
 * shows its effect, and only then does the next command go out. The steps build on each other: the
 * member count goes 2, 3, 2, 3, 2, and later checks rely on who is in the room by then. The app is
 * shut down in the `finally` block, before the peer and the operator are disposed.
 */
using Vimbrel.Testing.Irc;
using Vimbrel.Testing.Platform;
using Vimbrel.Testing.Servers;
using Xunit;

namespace Vimbrel.Tests.Screens;

// The room as it is, in a real inspircd: a second real client (ii) is made an operator, sets the
// topic, parts, comes back and is kicked by the room's operator, and the app's header, transcript
// and member list follow each step.
public sealed class RoomLifeEndToEndTests(InspircdServer server) : IClassFixture<InspircdServer>
{
    private const string Room = "roomlife";
    private const string Channel = "#" + Room;

    [Fact]
    public async Task The_header_transcript_and_member_list_follow_a_topic_a_part_a_rejoin_and_a_kick()
    {
        server.RequireInstalled();
        IiPeer.RequireInstalled();

        // The room's operator is there first, so the channel is its and it can set the topic before the app comes.
        await using var chanop = await RawIrcUser.RegisterAsync(server.Port, "chanop", InspircdServer.RoomTimeout);
        await chanop.SendAsync($"JOIN {Channel}", $"TOPIC {Channel} :Set \u0002before\u0002 you came");
        // Waits for the server to echo the topic, so that it is surely set before the app joins.
        await chanop.ReadUntilAsync(line => line.Contains(" TOPIC " + Channel, StringComparison.Ordinal));

        TestApp app = new(ircServer: server.Address, rooms: [Room]);
        app.Start();
        app.NameText.Text = "vimbo";
        app.Login.Login();
        await using IiPeer peer = IiPeer.Start(server.Port, "peer");
        try
        {
            await app.FramesUntilAsync(() => app.Header.Text == $"Vimbrel - {Room}\n2 online", "the room of two");
            Assert.Equal("Set before you came", app.Topic.Text);
            // A topic that was already there on joining fills the topic field but is not announced
            // as a change.
            Assert.DoesNotContain("set the topic", app.Transcript.Text, StringComparison.Ordinal);

            await peer.WaitRegisteredAsync();
            await peer.JoinAsync(Channel);
            await app.FramesUntilAsync(() => app.Header.Text.EndsWith("\n3 online", StringComparison.Ordinal), "the third member");

            // Peer gets operator status before it sets the topic, and the wait for the status line
            // keeps the two commands, sent over different connections, in order.
            await chanop.SendAsync($"MODE {Channel} +o peer");
            await app.FramesUntilAsync(() => app.Transcript.Text.Contains("chanop gave peer operator status.", StringComparison.Ordinal), "the status line");

            await peer.SendRawAsync($"/TOPIC {Channel} :ii \u001Dwas\u001D here");
            await app.FramesUntilAsync(() => app.Topic.Text == "ii was here", "the new topic");
            Assert.Contains("<color=#8A8A8A>peer set the topic: ii was here</color>\n", app.Transcript.Text, StringComparison.Ordinal);

            await peer.SendRawAsync($"/PART {Channel} :brb");
            await app.FramesUntilAsync(() => app.Header.Text.EndsWith("\n2 online", StringComparison.Ordinal), "the count after the part");
            Assert.Contains("<color=#8A8A8A>peer left (brb).</color>\n", app.Transcript.Text, StringComparison.Ordinal);
            app.Chat.OpenMemberList(true);
            // The user's own name comes first, although chanop was in the room earlier.
            Assert.Equal(["vimbo", "chanop"], app.MemberNames);
            app.Chat.OpenMemberList(false);

            // Peer's first arrival may already be in the transcript, so searching for the text
            // alone could pass on the old line; the count must rise by exactly one.
            int joinedBefore = Count(app.Transcript.Text, "peer joined.");
            await peer.SendRawAsync($"/JOIN {Channel}");
            await app.FramesUntilAsync(() => app.Header.Text.EndsWith("\n3 online", StringComparison.Ordinal), "the count after the rejoin");
            Assert.Equal(joinedBefore + 1, Count(app.Transcript.Text, "peer joined."));

            await chanop.SendAsync($"KICK {Channel} peer :that will do");
            await app.FramesUntilAsync(() => app.Header.Text.EndsWith("\n2 online", StringComparison.Ordinal), "the count after the kick");
            // `EndsWith` also checks that nothing follows the removal line, such as a separate
            // line for leaving.
            Assert.EndsWith("<color=#8A8A8A>peer was removed by chanop (that will do).</color>\n", app.Transcript.Text, StringComparison.Ordinal);
            app.Chat.OpenMemberList(true);
            Assert.Equal(["vimbo", "chanop"], app.MemberNames);
            app.Chat.OpenMemberList(false);
        }
        finally
        {
            app.Runner.QuitApplication();
        }
    }

    /// <summary>
    /// Counts matches that do not overlap, since each search resumes after the last match: "aa" in
    /// "aaa" gives 1, found at 0 and then sought from 2. `part` must not be empty, or the search
    /// would stay at the same place without end.
    /// </summary>
    private static int Count(string text, string part)
    {
        int count = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }
}
