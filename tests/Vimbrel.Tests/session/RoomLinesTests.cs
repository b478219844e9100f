/*
 * Plays server lines into a session and compares what the room makes of them in its two forms: the
 * marked-up text read with Chat or ReadChatFrom, and the entries read with ReadChatChanges. A test
 * joins the room, notes the text or its length, sends its lines, passes the rig's barrier and then
 * looks at what was added. The barrier has to come before each look, or the lines may not have
 * been handled yet. Member count, member list and topic are checked beside the text, since the
 * same lines change them.
 */
using Vimbrel.Session;
using Xunit;

namespace Vimbrel.Tests.Session;

/// <summary>
/// What people do in the room shows as a line of the room, over the scripted server: the exact lines
/// of the room's text, the count and the entries' formatting.
/// </summary>
public sealed class RoomLinesTests
{
    /// <summary>
    /// Opens each event line in the room's text; the tests append the closing tag and the line feed
    /// themselves.
    /// </summary>
    private const string Grey = "<color=#8A8A8A>";

    // Each row: what the server sends (from a room of alice, bob, carol and op), and the line it adds
    // to the room's text ("" for none).
    [Theory]
    [InlineData(":bob!b@h PART #lobby :off to lunch", "bob left (off to lunch).")]
    [InlineData(":bob!b@h PART #lobby", "bob left.")]
    [InlineData(":bob!b@h PART #lobby :", "bob left.")]
    [InlineData(":bob!b@h QUIT :Ping timeout", "bob quit (Ping timeout).")]
    [InlineData(":bob!b@h QUIT", "bob quit.")]
    [InlineData(":bob!b@h NICK robert", "bob is now known as robert.")]
    [InlineData(":op!o@h KICK #lobby carol :spamming", "carol was removed by op (spamming).")]
    [InlineData(":op!o@h KICK #lobby carol", "carol was removed by op.")]
    [InlineData(":op!o@h MODE #lobby +o bob", "op gave bob operator status.")]
    [InlineData(":op!o@h MODE #lobby -o bob", "op took operator status from bob.")]
    [InlineData(":op!o@h MODE #lobby +v carol", "op gave carol voice.")]
    [InlineData(":op!o@h MODE #lobby -v carol", "op took voice from carol.")]
    [InlineData(":irc.test MODE #lobby +o bob", "irc.test gave bob operator status.")]
    [InlineData(":op!o@h MODE #lobby +b *!*@spam", "")]
    [InlineData(":op!o@h MODE #lobby +h bob", "")]
    [InlineData(":bob!b@h TOPIC #lobby :Rules: be kind", "bob set the topic: Rules: be kind")]
    [InlineData(":bob!b@h TOPIC #lobby :", "bob cleared the topic.")]
    [InlineData(":bob!b@h PART #lobby :\u0002bye\u0002 \u000304,12all\u0003 \u0004FF0000red", "bob left (bye all red).")]
    [InlineData(":bob!b@h QUIT :one\u2028two <b>&", "bob quit (one␤two &lt;b>&amp;).")]
    [InlineData(":bob!b@h PART #lobby :\u202Eevil", "bob left (evil).")]
    [InlineData(":zed!z@h QUIT :not here", "")]
    [InlineData(":zed!z@h NICK zed2", "")]
    [InlineData(":bob!b@h PART #elsewhere :other room", "")]
    public async Task Each_thing_people_do_is_one_line_of_the_room_with_its_reason(string line, string shown)
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob carol @op");
        // Prepares the rows that must add nothing: zed has been heard from privately but is not in
        // the lobby, and alice is in a second channel. A quit of zed or a part from #elsewhere is
        // then about someone or somewhere already seen, yet does not belong in this room.
        await rig.Server.SendAsync(":zed!z@h PRIVMSG alice :hello", ":alice!u@h JOIN #elsewhere");
        await rig.BarrierAsync();
        // Taken after the barrier, so what the setup lines added is already part of it.
        string before = rig.Session.Chat;

        await rig.Server.SendAsync(line);
        await rig.BarrierAsync();

        // The whole text is compared, so a second line or a change to older text fails as well as
        // a wrong line.
        Assert.Equal(before + (shown.Length == 0 ? "" : Grey + shown + "</color>\n"), rig.Session.Chat);
    }

    /// <summary>
    /// Count, text and member list are followed through one chain of events, where each line builds
    /// on the one before: davey can quit only because dave was renamed.
    /// </summary>
    [Fact]
    public async Task Part_kick_and_quit_lower_the_count_nick_keeps_it_and_a_rejoin_adds_one_line()
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob carol dave");
        // The length serves as a position: ReadChatFrom(start) later returns just what was added
        // after it.
        long start = rig.Session.ChatLength;

        var counts = new List<int>();
        foreach (var line in new[]
        {
            ":bob!b@h PART #lobby :brb",
            ":alice!u@h KICK #lobby carol",
            ":dave!d@h NICK davey",
            ":davey!d@h QUIT :gone",
            ":bob!b@h JOIN #lobby",
        })
        {
            // One line and one barrier at a time, so each count belongs to a single event.
            await rig.Server.SendAsync(line);
            await rig.BarrierAsync();
            counts.Add(rig.Session.UsersOnline);
        }

        // From four people: the part leaves 3, the kick 2, the rename still 2, the quit 1, and
        // bob's return makes 2.
        Assert.Equal([3, 2, 2, 1, 2], counts);
        Assert.Equal(
            Grey + "bob left (brb).</color>\n"
            + Grey + "carol was removed by alice.</color>\n"
            + Grey + "dave is now known as davey.</color>\n"
            + Grey + "davey quit (gone).</color>\n"
            + Grey + "bob joined.</color>\n",
            rig.Session.ReadChatFrom(start));
        // The list is brought up to date by this call before it is read; its two names must agree
        // with the last count.
        rig.Session.UpdateMemberList();
        Assert.Equal(["alice", "bob"], rig.Session.MemberList.Select(user => user.Nickname));
    }

    [Fact]
    public async Task The_topic_at_the_join_is_the_rooms_and_quiet_a_change_says_who_made_it()
    {
        await using var rig = new SessionRig();
        // The join is played by hand instead of with JoinAsync, so that the topic replies can
        // stand between the JOIN and the list of names.
        rig.Connect("lobby");
        await rig.RegisterAsync("lobby");
        // 332 brings the topic and 333 who set it and when. Both describe a state that was there
        // before the join, so neither may become a line of the room.
        await rig.Server.SendAsync(
            ":alice!u@h JOIN #lobby",
            ":irc.test 332 alice #lobby :Welcome to \u0002lobby\u0002",
            ":irc.test 333 alice #lobby bob!b@h 1700000000",
            ":irc.test 353 alice = #lobby :alice bob",
            ":irc.test 366 alice #lobby :End of /NAMES list.");
        await rig.Server.ExpectAsync("MODE #lobby");
        await rig.BarrierAsync();
        Assert.Equal("Welcome to \u0002lobby\u0002", rig.Session.RoomTopic);
        Assert.DoesNotContain("topic", rig.Session.Chat, StringComparison.Ordinal);

        long start = rig.Session.ChatLength;
        await rig.Server.SendAsync(":bob!b@h TOPIC #lobby :\u001DNew\u001D rules");
        await rig.BarrierAsync();
        // The property keeps the formatting codes as sent. The room's line drops them, and the
        // entry holds plain text with the italics as a span.
        Assert.Equal("\u001DNew\u001D rules", rig.Session.RoomTopic);
        Assert.Equal(Grey + "bob set the topic: New rules</color>\n", rig.Session.ReadChatFrom(start));
        var entry = rig.Session.ReadChatChanges(default).Added[^1];
        Assert.Equal((EntryKind.TopicSet, "bob", "New rules"), (entry.Kind, entry.Sender, entry.Text));
        // Spans count in the text without its codes: "New" is 3 characters from 0.
        Assert.Equal([new FormatSpan(0, 3, TextStyle.Italic)], entry.Spans);

        // A TOPIC with empty text clears the topic; the property becomes an empty string, not
        // null.
        await rig.Server.SendAsync(":bob!b@h TOPIC #lobby :");
        await rig.BarrierAsync();
        Assert.Equal("", rig.Session.RoomTopic);

        // A new connection starts without the old room's topic.
        rig.Session.client!.Quit();
        // Checked right after Connect, with no line about the new room sent, so the clearing
        // cannot depend on a reply from the server.
        rig.Connect("games");
        Assert.Equal("", rig.Session.RoomTopic);
    }

    /// <summary>
    /// The same two messages are read in both forms, because they treat codes differently: the
    /// room's text still contains the italic and hex colour codes, while the entry's text contains
    /// none.
    /// </summary>
    [Fact]
    public async Task A_message_keeps_its_formatting_as_spans_while_the_rooms_text_stays_as_it_was()
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob");
        long start = rig.Session.ChatLength;

        await rig.Server.SendAsync(
            ":bob!b@h PRIVMSG #lobby :\u0002important\u0002 \u001Dnote\u001D \u0004FF0000red\u0004 for alice",
            ":bob!b@h PRIVMSG #lobby :\u0001ACTION \u000312waves\u0003\u0001");
        await rig.BarrierAsync();

        // The room's text removes only what it always removed; italics and the hex colour stay there.
        Assert.Equal(
            "<color=#858585>bob</color>: important \u001Dnote\u001D \u0004FF0000red\u0004 for alice\n"
            + "<color=#858585>* bob</color> waves\n",
            rig.Session.ReadChatFrom(start));
        var added = rig.Session.ReadChatChanges(default).Added;
        // Two messages were sent, so the first is second from the end.
        var message = added[^2];
        Assert.Equal("important note red for alice", message.Text);
        Assert.True(message.MentionsMe);
        // Positions in "important note red for alice": 0 to 8, 10 to 13 and 15 to 17, with the
        // spaces outside the spans. The HexColour flag sets FF0000 apart from a numbered colour
        // such as the 12 below.
        Assert.Equal(
            [
                new FormatSpan(0, 9, TextStyle.Bold),
                new FormatSpan(10, 4, TextStyle.Italic),
                new FormatSpan(15, 3, TextStyle.None, FormattingCodes.HexColour | 0xFF0000),
            ],
            message.Spans);
        // Single also fails if the action has no span or more than one.
        Assert.Equal(("waves", new FormatSpan(0, 5, TextStyle.None, 12)), (added[^1].Text, added[^1].Spans.Single()));
    }

    // Each row: a message's text on the wire (one char a byte where it is not valid UTF-8), the
    // entry it makes (null: none) and whether that names alice ("long": a text near the longest
    // line the client reads).
    [Theory]
    [InlineData("hello all", false, EntryKind.Message, "hello all", false)]
    [InlineData("ALICE: look", false, EntryKind.Message, "ALICE: look", true)]
    [InlineData("alicef is someone else", false, EntryKind.Message, "alicef is someone else", false)]
    [InlineData("\u0001ACTION waves at alice\u0001", false, EntryKind.Action, "waves at alice", true)]
    [InlineData("\u0001ACTION waves", false, EntryKind.Action, "waves", false)]
    [InlineData("\u0001ACTION\u0001", false, EntryKind.Action, "", false)]
    [InlineData("\u0001VERSION\u0001", false, null, null, false)]
    [InlineData("שלום <b> & alice\u2028", false, EntryKind.Message, "שלום <b> & alice\u2028", true)]
    [InlineData("caf\u00C3 ok \u00FF", true, EntryKind.Message, "caf\uFFFD ok \uFFFD", false)]
    [InlineData("\u00CE\u00BA\u00CE\u00B1\u00CE\u00BB\u00CE\u00AC", true, EntryKind.Message, "καλά", false)]
    [InlineData("long", false, EntryKind.Message, "long", false)]
    public async Task A_message_makes_the_entry_of_its_text_as_the_line_brought_it(string wire, bool isBytes, EntryKind? kind, string? text, bool mentionsMe)
    {
        // An attribute argument must be a constant, so the row holds a key word and the text of
        // 906 characters is built here.
        if (wire == "long")
        {
            (wire, text) = (new string('x', 900) + " alice", new string('x', 900) + " alice");
            // The row's false fits the key word; the built text ends in alice's name.
            mentionsMe = true;
        }

        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob");
        long start = rig.Session.ChatLength;
        byte[] said = isBytes ? [.. wire.Select(c => (byte)c)] : System.Text.Encoding.UTF8.GetBytes(wire);

        // Sent as raw bytes so that invalid UTF-8 reaches the client unchanged; the line end
        // therefore has to be added here. The time tag gives the entry a known time to compare.
        await rig.Server.SendRawAsync([.. "@time=2024-05-01T12:00:00.000Z :bob!b@h PRIVMSG #lobby :"u8, .. said, .. "\r\n"u8]);
        await rig.BarrierAsync();

        // The VERSION request makes no entry, so the check is that the room's text did not grow.
        if (kind is not { } expectedKind)
        {
            Assert.Equal("", rig.Session.ReadChatFrom(start));
            return;
        }

        var expected = new TranscriptEntry(new DateTimeOffset(2024, 5, 1, 12, 0, 0, TimeSpan.Zero), expectedKind, "bob", text!, mentionsMe ? EntryFlags.MentionsMe : EntryFlags.None);
        Assert.Equal(expected, rig.Session.ReadChatChanges(default).Added[^1]);
        // The room's text must be exactly the markup of the expected entry, which holds both forms
        // to the same content.
        Assert.Equal(EntryMarkup.Of(expected), rig.Session.ReadChatFrom(start));
    }

    // Each row: the time tag a message carries, and the time its entry gets (null: its arrival).
    [Theory]
    [InlineData("2024-05-01T12:00:00.000Z", "2024-05-01T12:00:00.0000000+00:00")]
    [InlineData("2024-05-01T14:00:00+02:00", "2024-05-01T12:00:00.0000000+00:00")]
    [InlineData("2024-05-01T12:00:00.5Z", "2024-05-01T12:00:00.5000000+00:00")]
    [InlineData("10/11/12", null)]
    [InlineData("2024-05-01", null)]
    [InlineData("yesterday", null)]
    public async Task A_message_takes_its_time_only_from_the_forms_the_tag_defines(string tag, string? expected)
    {
        // The clock stands still at a time far from the tags, so a message that falls back to its
        // arrival gets exactly this value and cannot be taken for a parsed one.
        var arrival = new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero);
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(arrival);
        await using var rig = new SessionRig(time: clock);
        await rig.JoinAsync("lobby", "alice bob");

        await rig.Server.SendAsync($"@time={tag} :bob!b@h PRIVMSG #lobby :hi");
        await rig.BarrierAsync();

        var time = rig.Session.ReadChatChanges(default).Added[^1].Time;
        // The "o" format writes the offset as well: 14:00+02:00 must be stored as 12:00+00:00.
        // Comparing the two values directly would pass for either, since they are the same
        // instant.
        Assert.Equal(expected ?? arrival.ToString("o", System.Globalization.CultureInfo.InvariantCulture), time.ToString("o", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The session keeps both names apart and unchanged, and marking happens only when a name is
    /// drawn. Marks put into the stored name would make it differ from the name the server knows.
    /// </summary>
    [Fact]
    public async Task Lookalike_nicknames_are_kept_as_they_came_for_the_view_to_mark()
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob");
        await rig.Server.SendAsync(":bob\u200B!b@h JOIN #lobby", ":bob\u200B!b@h PRIVMSG #lobby :I am bob");
        await rig.BarrierAsync();

        var said = rig.Session.ReadChatChanges(default).Added[^1];
        // The sender still holds the invisible character; the next check draws it from that stored
        // name.
        Assert.Equal("bob\u200B", said.Sender);
        Assert.Equal("bob⟨U+200B⟩", NicknameMarks.Mark(said.Sender).Text);
        rig.Session.UpdateMemberList();
        // Two members that look alike must stay two entries in the list.
        Assert.Equal(["alice", "bob", "bob\u200B"], rig.Session.MemberList.Select(user => user.Nickname));
    }
}
