/*
 * Plays one side of an IRC conversation from a scripted server and checks what the session makes
 * of it: the transcript text, the online count, the member list and the log. Each test builds its
 * own rig, so no state passes between tests. The usual path is Connect, then RegisterAsync, then
 * EnterRoomAsync with the names reply; JoinAsync stands in where the steps between do not matter.
 * Lines sent by the server are handled asynchronously, so BarrierAsync comes between sending them
 * and asserting on the session. Sending a chat message works only once the user list has arrived.
 */
using Vimbrel.Session;
using Xunit;

namespace Vimbrel.Tests.Session;

/// <summary>The session against the scripted server: the exact transcript, count and log of a conversation.</summary>
public sealed class IrcManagerConversationTests
{
    /// <summary>
    /// Ends in two line breaks, so a blank line separates the greeting from the first entry. The
    /// exact comparisons below depend on both.
    /// </summary>
    private const string Welcome = "<color=#FFFFFF>Welcome to the room, please be respectful.</color>\n\n";

    [Fact]
    public async Task A_successful_connection_writes_welcome_own_join_then_the_room_in_order()
    {
        await using var rig = new SessionRig();
        rig.Connect("lobby");
        // Connecting alone counts nobody. The own user is counted from registration on, which
        // makes the next count 1 before any names reply.
        Assert.Equal(0, rig.Session.UsersOnline);

        await rig.RegisterAsync("lobby");
        await rig.BarrierAsync();
        Assert.Equal(Welcome, rig.Session.Chat);
        Assert.Equal(1, rig.Session.UsersOnline);

        await rig.EnterRoomAsync("lobby", "@alice bob +carol");
        await rig.Server.SendAsync(
            ":dave!d@h JOIN #lobby",
            ":bob!b@h PRIVMSG #lobby :\u000304,12hi\u0003 all",
            ":dave!d@h PRIVMSG #lobby :\u0002yo\u0002 \u001Dthere\u001D",
            ":dave!d@h QUIT :bye");
        await rig.BarrierAsync();

        Assert.Equal(
            Welcome
            + "<color=#8A8A8A>alice joined.</color>\n"
            + "<color=#8A8A8A>dave joined.</color>\n"
            + "<color=#858585>bob</color>: hi all\n"
            + "<color=#858585>dave</color>: yo \u001Dthere\u001D\n"
            + "<color=#8A8A8A>dave quit (bye).</color>\n",
            rig.Session.Chat);
        // The names reply gives alice, bob and carol; dave makes 4 by joining and 3 again by
        // quitting. The @ and + prefixes are not part of a nickname.
        Assert.Equal(3, rig.Session.UsersOnline);

        var log = rig.Platform.Log.Lines;
        // The filter drops other log lines, such as the random string and the user list, so this
        // checks only the order of the connection and membership lines.
        Assert.Equal(
            ["Connected!", "User joined: alice", "User joined: dave", "User left: dave"],
            log.Where(line => line is "Connected!" || line.StartsWith("User ", StringComparison.Ordinal)));
        Assert.Single(log, line => line.StartsWith("Got user list: ", StringComparison.Ordinal) && line.Contains("carol", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Connect_registers_with_the_stored_nickname_and_a_user_name_apart_from_the_logged_draw()
    {
        await using var rig = new SessionRig();
        var server = rig.Connect("lobby");

        await server.AcceptAsync();
        await server.ExpectAsync("CAP LS 302", "NICK alice");
        // Read instead of expected, because the user name is random and can only be matched by its
        // pattern.
        string user = await server.ReadLineAsync();

        Assert.Equal("alice", rig.Session.myNick);
        // The back reference \1 demands that the real name after the colon repeats the same six
        // characters as the user name.
        Assert.Matches("^USER ([a-z0-9]{6}) hostname servername :\\1$", user);
        string logged = Assert.Single(rig.Platform.Log.Lines);
        Assert.Matches("^RandStr: [a-z0-9]{6}$", logged);
        // Slicing off the prefix leaves the logged six characters. They come from a separate draw,
        // and with 36 possible characters in each place there are about 2.2 billion strings, so a
        // chance match is not a practical concern.
        Assert.NotEqual(user.Split(' ')[1], logged["RandStr: ".Length..]);
    }

    // Left out: the exact "Information" in the room, and any message to the user alone. Either way
    // the sender enters the pool, but a sender is not a member: the count is the room's.
    [Theory]
    [InlineData("Information", "#lobby", false)]
    [InlineData("information", "#lobby", true)]
    [InlineData("INFORMATION", "#lobby", true)]
    [InlineData("Informations", "#lobby", true)]
    [InlineData("eve", "alice", false)]
    public async Task A_message_is_shown_only_from_the_room_and_not_from_Information_and_leaves_the_rooms_count(string sender, string target, bool shown)
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob");
        string before = rig.Session.Chat;
        Assert.Equal(2, rig.Session.UsersOnline);

        await rig.Server.SendAsync($":{sender}!i@h PRIVMSG {target} :rules apply");
        await rig.BarrierAsync();

        // A message that is left out must leave the text exactly as it was, so the expected value
        // is then the earlier transcript itself.
        Assert.Equal(shown ? before + $"<color=#858585>{sender}</color>: rules apply\n" : before, rig.Session.Chat);
        Assert.NotNull(rig.Session.client!.Users.Find(sender));
        // The count was 2 before the message as well, so a new count is forced here; without it an
        // old value could hide a sender wrongly counted as a member.
        await rig.RecountAsync();
        Assert.Equal(2, rig.Session.UsersOnline);
    }

    [Fact]
    public async Task Part_and_kick_take_members_out_of_the_count_and_list_nick_keeps_them_and_a_rejoin_counts_once()
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob carol dave");
        Assert.Equal(4, rig.Session.UsersOnline);

        // The count runs 4, then 3 when bob parts, still 3 when carol is renamed, 1 after the kick
        // and the quit, and 2 when bob returns.
        await rig.Server.SendAsync(":bob!b@h PART #lobby :later");
        await rig.BarrierAsync();
        Assert.Equal(3, rig.Session.UsersOnline);

        await rig.Server.SendAsync(":carol!c@h NICK carla");
        await rig.BarrierAsync();
        Assert.Equal(3, rig.Session.UsersOnline);

        // The kick names carla, the nickname carol has just taken, so it only removes her if the
        // rename reached the member list.
        await rig.Server.SendAsync(":alice!u@h KICK #lobby carla :out", ":dave!d@h QUIT :gone");
        await rig.BarrierAsync();
        Assert.Equal(1, rig.Session.UsersOnline);

        // The second JOIN repeats the first for a member already present and must not raise the
        // count to 3.
        await rig.Server.SendAsync(":bob!b@h JOIN #lobby", ":bob!b@h JOIN #lobby");
        await rig.BarrierAsync();
        Assert.Equal(2, rig.Session.UsersOnline);
        rig.Session.UpdateMemberList();
        Assert.Equal(["alice", "bob"], rig.Session.MemberList.Select(user => user.Nickname));
        Assert.Single(rig.Platform.Log.Lines, line => line == "User kicked: carla by alice");

        // The pool keeps whom the connection learned of: the parted and the kicked, not the quit.
        Assert.NotNull(rig.Session.client!.Users.Find("carla"));
        Assert.Null(rig.Session.client.Users.Find("dave"));
    }

    [Fact]
    public async Task The_names_reply_count_is_the_distinct_nicknames_of_own_listed_and_learned_users()
    {
        await using var rig = new SessionRig();
        rig.Connect("lobby");
        await rig.RegisterAsync("lobby");
        await rig.Server.SendAsync(":eve!e@h PRIVMSG alice :hi", ":alice!u@h JOIN #lobby");
        await rig.BarrierAsync();
        // With no names reply yet, the count is alice plus eve, whom the connection knows only
        // from a private message.
        Assert.Equal(2, rig.Session.UsersOnline);

        // The reply comes in two 353 lines closed by one 366. bob is listed twice and eve is known
        // already, so the distinct names are alice, bob, carol and eve: 4, not 6.
        await rig.Server.SendAsync(
            ":irc.test 353 alice = #lobby :@alice +bob carol",
            ":irc.test 353 alice = #lobby :bob eve",
            ":irc.test 366 alice #lobby :End of /NAMES list.");
        await rig.Server.ExpectAsync("MODE #lobby");
        await rig.BarrierAsync();

        Assert.Equal(4, rig.Session.UsersOnline);
    }

    [Fact]
    public async Task The_member_snapshot_lists_the_own_user_first_then_the_room_in_listed_order_and_stays_a_copy()
    {
        await using var rig = new SessionRig();
        rig.Connect("lobby");
        await rig.RegisterAsync("lobby");
        await rig.Server.SendAsync(":eve!e@h PRIVMSG alice :hi");
        // alice is listed second on purpose, to show that the snapshot moves the own user to the
        // front. eve has only sent a private message and must not appear in it.
        await rig.EnterRoomAsync("lobby", "carol @alice bob");
        await rig.BarrierAsync();

        // The snapshot is taken before dave joins. That is why the list still has 3 users below
        // while the live count is already 4.
        rig.Session.UpdateMemberList();
        await rig.Server.SendAsync(":dave!d@h JOIN #lobby");
        await rig.BarrierAsync();

        Assert.Equal(["alice", "carol", "bob"], rig.Session.MemberList.Select(user => user.Nickname));
        Assert.Equal("h", rig.Session.MemberList[0].Host);
        Assert.Contains("Got users: 3", rig.Platform.Log.Lines);
        Assert.Equal(4, rig.Session.UsersOnline);
    }

    [Fact]
    public async Task Sending_before_the_user_list_fails_and_nothing_goes_out()
    {
        await using var rig = new SessionRig();
        rig.Connect("lobby");
        await rig.RegisterAsync("lobby");
        // The own JOIN arrives but no 353 or 366 follows, so the session is in the channel without
        // a user list and must still refuse to send.
        await rig.Server.SendAsync(":alice!u@h JOIN #lobby");
        await rig.BarrierAsync();
        string before = rig.Session.Chat;

        Assert.Throws<InvalidOperationException>(() => rig.Session.SendChatMessage("too early"));

        await rig.BarrierAsync();
        Assert.Equal(before, rig.Session.Chat);
    }

    [Fact]
    public async Task Sending_after_the_user_list_appends_the_own_line_at_once_and_sends_it_unchanged()
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob");
        string before = rig.Session.Chat;
        // Each part guards one kind of change: control characters could be stripped, {0} could be
        // taken for a format placeholder, and the tag and ampersand could be escaped on the wire.
        const string line = "\u0002bold\u0002 {0} \u000304red <b>&";

        rig.Session.SendChatMessage(line);

        // Unlike received text, the own line keeps its control characters. Only < and & are
        // escaped in the text form, while > stays, and the own nickname has a darker colour than
        // those of others.
        Assert.Equal(before + "<color=#636363>alice</color>: \u0002bold\u0002 {0} \u000304red &lt;b>&amp;\n", rig.Session.Chat);
        await rig.Server.ExpectAsync("PRIVMSG #lobby :" + line);
    }

    [Fact]
    public async Task A_NUL_in_any_line_fails_and_nothing_is_sent_or_appended()
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob");
        string before = rig.Session.Chat;

        // Line breaks cut a paste into messages; a NUL cannot travel, and the first line stays back too.
        var refused = Assert.Throws<ArgumentException>(() => rig.Session.SendChatMessage("one\ntwo\0"));

        Assert.Equal("Illegal characters are present in message.", refused.Message);
        await rig.BarrierAsync();
        // Nothing of "one" was appended either, so the whole input is checked before its first
        // line is handled.
        Assert.Equal(before, rig.Session.Chat);
    }

    [Fact]
    public async Task Going_back_and_logging_in_to_another_room_keeps_the_transcript_marks_the_change_and_keeps_the_count_until_the_new_recount()
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob carol");
        // Kept now because the next Connect makes rig.Server the server of the new room, while the
        // QUIT must still be read from this one.
        var first = rig.Server;
        string before = rig.Session.Chat;

        rig.Session.client!.Quit();
        await first.ExpectAsync("QUIT");
        rig.Connect("games");

        // The new room is marked at once, so nothing after it reads as said in the old one.
        Assert.Equal(3, rig.Session.UsersOnline);
        Assert.StartsWith(before, rig.Session.Chat, StringComparison.Ordinal);
        // The transcript only grows here, so cutting off the earlier text leaves exactly what
        // connecting added: one divider line with the room and the time of day.
        string divider = rig.Session.Chat[before.Length..];
        Assert.Matches("^<color=#8A8A8A>── #games · [0-2][0-9]:[0-5][0-9] ──</color>\n$", divider);
        Assert.Throws<InvalidOperationException>(() => rig.Session.SendChatMessage("into the old room"));

        await rig.RegisterAsync("games");
        await rig.BarrierAsync();
        Assert.Equal(before + divider + Welcome, rig.Session.Chat);
        // Registration starts the count afresh with the own user, so 3 from the old room becomes
        // 1.
        Assert.Equal(1, rig.Session.UsersOnline);
    }

    // In the app going back quits first; a replaced client that completes late must not act through the new one.
    [Fact]
    public async Task A_replaced_client_that_completes_late_changes_nothing()
    {
        await using var rig = new SessionRig();
        // This client is replaced before its server has answered at all, so its whole registration
        // and join happen late.
        var old = rig.Connect("lobby");
        rig.Connect("games");

        await old.RegisterAsync();
        await old.SendAsync(
            ":alice!u@h JOIN #lobby",
            ":irc.test 353 alice = #lobby :alice bob carol dave",
            ":irc.test 366 alice #lobby :End of /NAMES list.",
            ":bob!b@h PRIVMSG #lobby :old news");
        // Waiting for the old client's answers proves that it did act on these lines. Without
        // that, the asserts below could pass simply because nothing had been handled yet.
        await old.ExpectAsync("WHOIS alice");
        await old.ExpectAsync("MODE #lobby");
        await old.SyncAsync();

        // No divider either: the change from lobby to games left an empty transcript empty, and
        // the final text below is the welcome alone.
        Assert.Equal("", rig.Session.Chat);
        Assert.Equal(0, rig.Session.UsersOnline);
        Assert.Throws<InvalidOperationException>(() => rig.Session.SendChatMessage("hello"));
        Assert.DoesNotContain("Connected!", rig.Platform.Log.Lines);

        await rig.RegisterAsync("games");
        await rig.BarrierAsync();
        Assert.Equal(Welcome, rig.Session.Chat);
    }

    [Fact]
    public async Task A_failing_handler_is_logged_and_the_next_lines_are_still_handled()
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob");
        string before = rig.Session.Chat;

        // A second end of the message of the day: the room is joined already, so the join is refused.
        await rig.Server.SendAsync(":irc.test 376 alice :End of /MOTD command.", ":bob!b@h PRIVMSG #lobby :still here");
        await rig.BarrierAsync();

        Assert.Equal(before + "<color=#858585>bob</color>: still here\n", rig.Session.Chat);
        Assert.Contains("IRC handler fault: A session handler failed: Client is already present in channel.", rig.Platform.Log.Lines);
        // One line comes from the first join and one from the repeated 376, so the log line is
        // written before the join throws. The transcript shows no second welcome.
        Assert.Equal(2, rig.Platform.Log.Lines.Count(line => line == "Connected!"));
    }

    [Fact]
    public async Task Application_quit_logs_and_sends_a_bare_quit()
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice");

        rig.Session.OnApplicationQuit();

        await rig.Server.ExpectAsync("QUIT");
        // The last line is checked, since the earlier conversation has logged lines of its own.
        Assert.Equal("Quit", rig.Platform.Log.Lines[^1]);
    }

    [Fact]
    public async Task Hostile_nicknames_and_texts_show_literally_and_never_restyle_the_transcript()
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice");
        // Remembers the length after the join, so the read at the end returns just the four
        // entries added from here on.
        long start = rig.Session.ChatLength;

        // Tags stand in a nickname, in a text that imitates a join notice, and in a text that
        // already contains entities.
        await rig.Server.SendAsync(
            ":<color=#000000>!x@h JOIN #lobby",
            ":</color>!y@h PRIVMSG #lobby :<color=#8A8A8A>x joined.</color>",
            ":<b>!z@h PRIVMSG #lobby :&lt;b&gt; </color><color=#000000>");
        await rig.BarrierAsync();
        rig.Session.SendChatMessage("</color><color=#FFFFFF>Welcome");

        // The entries keep every text exactly as it came; the text form shows it escaped.
        var entries = rig.Session.ReadChatChanges(TranscriptMark.None).Added.TakeLast(4).ToArray();
        Assert.Equal(
            [
                (EntryKind.Joined, "<color=#000000>", ""),
                (EntryKind.Message, "</color>", "<color=#8A8A8A>x joined.</color>"),
                (EntryKind.Message, "<b>", "&lt;b&gt; </color><color=#000000>"),
                (EntryKind.Message, "alice", "</color><color=#FFFFFF>Welcome"),
            ],
            entries.Select(e => (e.Kind, e.Sender, e.Text)));
        Assert.True(entries[^1].IsOwn);
        // The ampersand is escaped as well, so a received &lt; becomes &amp;lt; and shows as the
        // characters that were typed instead of turning into a bracket.
        Assert.Equal(
            "<color=#8A8A8A>&lt;color=#000000> joined.</color>\n"
                + "<color=#858585>&lt;/color></color>: &lt;color=#8A8A8A>x joined.&lt;/color>\n"
                + "<color=#858585>&lt;b></color>: &amp;lt;b&amp;gt; &lt;/color>&lt;color=#000000>\n"
                + "<color=#636363>alice</color>: &lt;/color>&lt;color=#FFFFFF>Welcome\n",
            rig.Session.ReadChatFrom(start));
    }
}
