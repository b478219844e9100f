/*
 * Drives a session against a scripted server and checks which conversation each private line,
 * notice or error ends up in. Each test joins the lobby, sends raw server lines and passes the
 * rig's barrier before it asserts, so the lines have been handled by then. Transcripts are read
 * through marks: TranscriptMark.None gives the entries from the beginning, a saved mark only those
 * added after it.
 */
using Vimbrel.Session;
using Xunit;

namespace Vimbrel.Tests.Session;

/// <summary>What is said to the user alone lands in the right conversation: private lines, notices, the server's words.</summary>
public sealed class PrivateConversationTests
{
    [Fact]
    public async Task A_private_message_opens_the_conversation_with_its_sender_and_counts_unread()
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob");
        // This copy of the room's text shows later that private lines add nothing to the room.
        string room = rig.Session.Chat;

        // Three lines, but only two entries and an unread count of 2: the VERSION request is no
        // speech and must leave no trace in the conversation.
        await rig.Server.SendAsync(":bob!b@h PRIVMSG alice :hello there", ":bob!b@h PRIVMSG alice :\u0001ACTION waves\u0001", ":bob!b@h PRIVMSG alice :\u0001VERSION\u0001");
        await rig.BarrierAsync();

        Assert.Equal(room, rig.Session.Chat);
        var bob = Assert.IsType<PrivateConversation>(rig.Session.Conversations[1]);
        Assert.Equal("bob", bob.Peer);
        Assert.Equal(
            [(EntryKind.Message, "bob", "hello there"), (EntryKind.Action, "bob", "waves")],
            bob.ReadChanges(TranscriptMark.None).Added.Select(e => (e.Kind, e.Sender, e.Text)));
        Assert.Equal(2, bob.UnreadCount);
        // Neither text names alice, so being addressed privately is enough to set the mention.
        Assert.True(bob.HasMention);

        // Coming to the front clears the count at once, and lines that arrive while the
        // conversation stays there must not raise it again.
        rig.Session.Front = bob;
        Assert.Equal(0, bob.UnreadCount);
        // BOB differs from bob only in case, so the line must become the third entry of the same
        // conversation and not open another.
        await rig.Server.SendAsync(":BOB!b@h PRIVMSG alice :again");
        await rig.BarrierAsync();
        Assert.Equal(0, bob.UnreadCount);
        Assert.Equal(3, bob.ReadChanges(TranscriptMark.None).Added.Count);
        Assert.Equal(3, rig.Session.Conversations.Count);
    }

    // Each row: who sends a notice to whom, whether a conversation with bob is open and in front,
    // and where the "-sender- text" line shows.
    [Theory]
    [InlineData(":bob!b@h NOTICE alice :psst", false, false, "room")]
    [InlineData(":bob!b@h NOTICE alice :psst", true, false, "bob")]
    [InlineData(":bob!b@h NOTICE alice :psst", true, true, "bob")]
    [InlineData(":carol!c@h NOTICE alice :psst", true, true, "bob")]
    [InlineData(":irc.test NOTICE alice :psst", false, false, "server room")]
    [InlineData(":irc.test NOTICE alice :psst", true, true, "server")]
    [InlineData(":NickServ!s@services.test NOTICE alice :psst", false, false, "server room")]
    [InlineData(":ChanServ!s@services.test NOTICE alice :psst", true, true, "server")]
    [InlineData("NOTICE * :psst", false, false, "server room")]
    [InlineData(":bob!b@h NOTICE #lobby :psst", true, true, "room")]
    [InlineData(":bob!b@h NOTICE #other :psst", true, true, "")]
    [InlineData(":bob!b@h NOTICE alice :\u0001VERSION reply\u0001", true, false, "")]
    public async Task A_notice_lands_where_the_user_will_read_it(string line, bool bobOpen, bool bobInFront, string where)
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob carol");
        var bob = bobOpen ? rig.Session.OpenPrivate("bob") : null;
        if (bobInFront)
        {
            rig.Session.Front = bob!;
        }

        // One mark for each conversation, taken before the line is sent, keeps the entries of the
        // join out of the result.
        var marks = rig.Session.Conversations.ToDictionary(c => c, c => c.ReadChanges(TranscriptMark.None).Mark);

        await rig.Server.SendAsync(line);
        await rig.BarrierAsync();

        string Name(Conversation c) => c.Kind switch { ConversationKind.Room => "room", ConversationKind.Server => "server", _ => ((PrivateConversation)c).Peer };
        var landed = rig.Session.Conversations.Where(c => c.ReadChanges(marks[c]).Added.Count > 0).ToList();
        // False sorts before true, so the room goes last: a notice shown in both places gives
        // "server room" in whatever order the session lists its conversations. Nothing landed
        // gives "".
        Assert.Equal(where, string.Join(' ', landed.Select(Name).OrderBy(n => n == "room")));
        foreach (var conversation in landed)
        {
            // A notice may show in two conversations, but only once in each.
            var entry = Assert.Single(conversation.ReadChanges(marks[conversation]).Added);
            Assert.Equal((EntryKind.Notice, "psst"), (entry.Kind, entry.Text));
        }
    }

    [Fact]
    public async Task The_person_of_a_private_conversation_shows_their_nickname_change_quit_and_absence()
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob");
        rig.Session.SendChatMessage("/msg ghost are you there?");
        await rig.Server.ExpectAsync("PRIVMSG ghost :are you there?");
        // The 401 follows only after the message has reached the server, as a real reply would. It
        // names ghost, which ties the error to the conversation that /msg opened.
        await rig.Server.SendAsync(":irc.test 401 alice ghost :No such nick/channel", ":bob!b@h PRIVMSG alice :hi");
        await rig.BarrierAsync();
        var ghost = rig.Session.Conversations.OfType<PrivateConversation>().Single(c => c.Peer == "ghost");
        var bob = rig.Session.Conversations.OfType<PrivateConversation>().Single(c => c.Peer == "bob");
        Assert.True(ghost.PeerGone);
        Assert.Equal("“ghost” is not on the network (“No such nick/channel”).", ghost.ReadChanges(TranscriptMark.None).Added[^1].Text);

        // The quit comes from robert, so it finds this conversation only if the nickname change
        // before it was applied.
        await rig.Server.SendAsync(":bob!b@h NICK :robert", ":robert!b@h QUIT :Quit: off to bed");
        await rig.BarrierAsync();

        // The object was fetched while it was still called bob: a nickname change renames the
        // conversation and keeps its entries.
        Assert.Equal("robert", bob.Peer);
        Assert.True(bob.PeerGone);
        Assert.Equal(
            ["hi", "“bob” is now “robert”.", "“robert” left the network (“Quit: off to bed”)."],
            bob.ReadChanges(TranscriptMark.None).Added.Select(e => e.Text));
        // The same two events show in the room too, in the room's own wording and colour. Only the
        // end is compared, as the text of the join comes before it.
        Assert.EndsWith(
            "<color=#8A8A8A>bob is now known as robert.</color>\n<color=#8A8A8A>robert quit (Quit: off to bed).</color>\n",
            rig.Session.Chat,
            StringComparison.Ordinal);
    }
}
