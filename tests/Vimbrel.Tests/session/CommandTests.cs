/*
 * Types text into a session that has joined a room and checks three results: the lines that reach
 * the scripted server, the change in the chat, and the outcome handed back to the screen. Most
 * tests end with the rig's barrier, whose PONG has to be the client's next line; an unwanted line
 * sent earlier would arrive in its place and fail the test. The chat is compared with a copy taken
 * just before the command, so the lines written while joining do not matter.
 */
using Vimbrel.Session;
using Xunit;

namespace Vimbrel.Tests.Session;

/// <summary>Typed commands against the scripted server: each one's exact wire line, and none for what is not sent.</summary>
public sealed class CommandTests
{
    // The line on the wire for each command typed in the room.
    [Theory]
    [InlineData("/msg bob secret hi", "PRIVMSG bob :secret hi")]
    [InlineData("/MSG bob  two  spaces", "PRIVMSG bob :two  spaces")]
    [InlineData("/query bob hello", "PRIVMSG bob :hello")]
    [InlineData("/msg #lobby to all", "PRIVMSG #lobby :to all")]
    [InlineData("/notice bob psst", "NOTICE bob :psst")]
    [InlineData("/notice #lobby hear ye", "NOTICE #lobby :hear ye")]
    [InlineData("/me waves", "PRIVMSG #lobby :\u0001ACTION waves\u0001")]
    [InlineData("/nick newnick", "NICK newnick")]
    [InlineData("/topic", "TOPIC #lobby")]
    [InlineData("/topic new words here", "TOPIC #lobby :new words here")]
    [InlineData("/whois bob", "WHOIS bob")]
    [InlineData("//x", "PRIVMSG #lobby :/x")]
    [InlineData("// spaced", "PRIVMSG #lobby :/ spaced")]
    [InlineData("/quit gone fishing", "QUIT :gone fishing")]
    [InlineData("/quit", "QUIT")]
    public async Task Each_command_sends_its_line_and_nothing_else(string typed, string line)
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob");

        // The name is matched in any case, and spaces before the text are dropped while those
        // inside it stay: "/MSG bob  two  spaces" sends "two  spaces". A doubled slash sends a
        // plain message with one slash, so "//x" arrives as "/x".
        rig.Session.SendChatMessage(typed);

        await rig.Server.ExpectAsync(line);
        // After QUIT the session is leaving, so no PONG can be counted on; those rows check the
        // line alone.
        if (!line.StartsWith("QUIT", StringComparison.Ordinal))
        {
            await rig.BarrierAsync();
        }
    }

    // Nothing goes out (the PONG is the next line), the caller keeps the text, and a local notice says why.
    [Theory]
    [InlineData("/", "Unknown command /. Type /help for the list.")]
    [InlineData("/frobnicate now", "Unknown command /frobnicate. Type /help for the list.")]
    [InlineData("/meh", "Unknown command /meh. Type /help for the list.")]
    [InlineData("/me", "Usage: /me text")]
    [InlineData("/msg bob", "Usage: /msg NICK text")]
    [InlineData("/nick two words", "Usage: /nick NAME")]
    [InlineData("/msg #elsewhere hi", "“#elsewhere” is not this app's room; messages go to the room or to a person.")]
    [InlineData("hello\n/nick sneaky", "A text of several lines can carry no command but /me: send commands one at a time. Nothing was sent.")]
    [InlineData("   ", null)]
    public async Task What_is_not_a_command_to_send_sends_nothing(string typed, string? notice)
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob");
        string before = rig.Session.Chat;

        // The exception tells the caller that nothing was sent, so the typed text can be kept for
        // correction.
        Assert.Throws<InvalidOperationException>(() => rig.Session.SendChatMessage(typed));

        await rig.BarrierAsync();
        // A null notice stands for blank input, which is refused without a word in the chat.
        // Otherwise exactly one notice is added, with its text escaped because it can repeat what
        // the user typed.
        Assert.Equal(notice is null ? before : before + "<color=#E8A33D>" + TranscriptMarkup.Escape(notice) + "</color>\n", rig.Session.Chat);
    }

    [Theory]
    [InlineData("/join games", ScreenStep.JoinRoom, "games")]
    [InlineData("/join #games", ScreenStep.JoinRoom, "games")]
    [InlineData("/part", ScreenStep.Part, "")]
    public async Task Going_to_another_room_or_leaving_is_the_screens_step_and_sends_nothing(string typed, ScreenStep step, string room)
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob");

        var outcome = rig.Session.SendChatMessage(typed);

        // The room comes back without its "#", so "/join games" and "/join #games" give the same
        // outcome; "/part" gives an empty room.
        Assert.Equal((step, room), (outcome.Step, outcome.Room));
        // Shows that neither JOIN nor PART went out: the session only reports the step and leaves
        // acting on it to the caller.
        await rig.BarrierAsync();
    }

    [Fact]
    public async Task Help_lists_the_commands_locally()
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob");
        string before = rig.Session.Chat;

        rig.Session.SendChatMessage("/help");

        await rig.BarrierAsync();
        // Each help line becomes a notice of its own, in the order of HelpLines, and the barrier
        // before this has shown that the server was asked nothing.
        Assert.Equal(before + string.Concat(ChatCommand.HelpLines.Select(line => "<color=#E8A33D>" + line + "</color>\n")), rig.Session.Chat);
    }

    // A line for one person goes to that person alone and shows in their conversation, never the room's.
    [Fact]
    public async Task A_message_to_one_person_shows_in_their_conversation_and_never_in_the_room()
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob");
        string before = rig.Session.Chat;

        // The outcome of /query is kept because it carries the conversation that the later lines
        // are checked against; /msg to the same person has to land in that same one.
        var outcome = rig.Session.SendChatMessage("/query bob first");
        rig.Session.SendChatMessage("/msg bob second");
        var bob = Assert.IsType<PrivateConversation>(outcome.Conversation);
        // With a conversation passed in, plain text goes to its person instead of the room, so
        // "third" needs no command.
        rig.Session.SendChatMessage("third", bob);

        await rig.Server.ExpectAsync("PRIVMSG bob :first", "PRIVMSG bob :second", "PRIVMSG bob :third");

        // The room sees none of it; the user, typing /msg there, gets a line saying where it went.
        Assert.Equal(before + "<color=#E8A33D>To bob alone: second</color>\n", rig.Session.Chat);
        Assert.Equal(ScreenStep.ShowConversation, outcome.Step);
        // The order counts: the room first, the person next, the server last. Two commands to bob
        // have added a single conversation.
        Assert.Equal([rig.Session.Room, bob, rig.Session.Server], rig.Session.Conversations);
        // Reading from TranscriptMark.None gives the entries from the beginning, so all three ways
        // of sending are seen in the order typed.
        var entries = bob.ReadChanges(TranscriptMark.None).Added;
        Assert.Equal(["first", "second", "third"], entries.Select(e => e.Text));
        Assert.All(entries, e => Assert.True(e.IsOwn && e.Sender == "alice" && e.Kind == EntryKind.Message));
    }

    [Fact]
    public async Task A_nickname_the_server_takes_becomes_the_own_and_one_it_refuses_leaves_it()
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob");

        rig.Session.SendChatMessage("/nick bob");
        await rig.Server.ExpectAsync("NICK bob");
        // 433 is the standard reply for a nickname in use. The session has to keep "alice" and
        // quote the server's reason in its notice.
        await rig.Server.SendAsync(":irc.test 433 alice bob :Nickname is already in use");
        await rig.BarrierAsync();
        Assert.Equal("alice", rig.Session.myNick);
        Assert.EndsWith("“bob” is taken here (“Nickname is already in use”); you are still “alice”.</color>\n", rig.Session.Chat, StringComparison.Ordinal);

        rig.Session.SendChatMessage("/nick carol");
        await rig.Server.ExpectAsync("NICK carol");
        // The own nickname changes on this line from the server, whose prefix still bears the old
        // name, and not merely on typing the command.
        await rig.Server.SendAsync(":alice!u@h NICK :carol");
        await rig.BarrierAsync();
        Assert.Equal("carol", rig.Session.myNick);
    }
}
