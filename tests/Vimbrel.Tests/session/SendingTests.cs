/*
 * Drives the session's send path from SendChatMessage to the scripted server and checks both ends:
 * the lines the server receives and the text the session shows in Chat. A test builds a
 * SessionRig, enters #lobby, notes Chat as it stands, sends, then compares what was added. Pacing
 * tests give the rig a FakeTimeProvider, so a waiting line moves when the test advances the clock.
 * BarrierAsync comes before checks that depend on the client having handled earlier server lines,
 * and it also shows that no further line was sent, because the PONG has to be the next thing the
 * server reads.
 */
using Microsoft.Extensions.Time.Testing;
using Xunit;

namespace Vimbrel.Tests.Session;

/// <summary>The send path against the scripted server: pieces of long lines, paced pastes, actions, and requests that stay unanswered.</summary>
public sealed class SendingTests
{
    /// <summary>
    /// How an own message opens in the text form of the transcript. The colour tells own entries
    /// from those of others, which open with #858585, so a piece shown under the wrong sender would
    /// fail the comparison.
    /// </summary>
    private const string OwnOpen = "<color=#636363>alice</color>: ";

    // 100 words of 9 letters: 999 characters, cut where the relayed line would pass 512 bytes.
    // Once the server has named the own address (the join's echo, the WHOIS reply) the prefix is
    // ":alice!u@h PRIVMSG #lobby :" (27 bytes) and CR LF, which leaves 483 bytes, 48 words; while
    // it has not, the host counts 63 bytes and the user name "~" and its 6 letters, which leaves
    // 415 bytes, 41 words.
    [Theory]
    [InlineData(true, 48)]
    [InlineData(false, 41)]
    public async Task A_long_line_goes_out_as_pieces_that_fit_the_relayed_line_each_with_its_own_entry(bool addressKnown, int wordsPerPiece)
    {
        await using var rig = new SessionRig();
        rig.Connect("lobby");
        await rig.RegisterAsync("lobby");
        // The room is entered by hand here instead of with JoinAsync, because the echo of the join
        // decides the case: with "!u@h" the session learns its own address, without it the session
        // must reckon with the longest one. No WHOIS reply is sent, so the address cannot become
        // known that way.
        await rig.Server.SendAsync(
            addressKnown ? ":alice!u@h JOIN #lobby" : ":alice JOIN #lobby",
            ":irc.test 353 alice = #lobby :alice bob",
            ":irc.test 366 alice #lobby :End of /NAMES list.");
        await rig.Server.ExpectAsync("MODE #lobby");
        await rig.BarrierAsync();

        // Taken after the barrier, so the welcome and the join are already in the text and what
        // follows is due to the send alone.
        string before = rig.Session.Chat;
        string[] words = [.. Enumerable.Range(1, 100).Select(i => $"word{i:D5}")];

        rig.Session.SendChatMessage(string.Join(' ', words));

        // A word takes 9 letters and a space, so n words take 10n - 1 bytes. 48 words are 479
        // bytes and a 49th would make 489, over 483; 41 words are 409 and a 42nd would make 419,
        // over 415. The 100 words become pieces of 48, 48 and 4, or of 41, 41 and 18. Three pieces
        // stay within the 4 that go at once, so no clock is needed.
        string[] pieces = [.. words.Chunk(wordsPerPiece).Select(chunk => string.Join(' ', chunk))];
        // Read straight after the call with no barrier: the entries of pieces that go at once are
        // in Chat when SendChatMessage returns.
        Assert.Equal(before + string.Concat(pieces.Select(piece => OwnOpen + piece + "\n")), rig.Session.Chat);
        await rig.Server.ExpectAsync([.. pieces.Select(piece => "PRIVMSG #lobby :" + piece)]);
        await rig.BarrierAsync();
    }

    [Fact]
    public async Task A_paste_of_10_lines_sends_4_at_once_then_one_every_500_ms_and_the_pace_recovers_when_idle()
    {
        var time = new FakeTimeProvider();
        await using var rig = new SessionRig(time: time);
        await rig.JoinAsync("lobby", "alice bob");
        string before = rig.Session.Chat;
        string[] lines = [.. Enumerable.Range(1, 10).Select(i => "line " + i)];

        // Mixes the line breaks a paste can hold: CR LF, LF, CR, U+2028 and U+2029. CR LF counts
        // as one break, and runs of breaks or one at the end give no empty lines, so exactly the
        // ten lines above come out.
        rig.Session.SendChatMessage("line 1\r\nline 2\nline 3\rline 4\u2028line 5\u2029line 6\n\n\nline 7\nline 8\r\n\r\nline 9\nline 10\n");

        await rig.Server.ExpectAsync([.. lines[..4].Select(line => "PRIVMSG #lobby :" + line)]);
        await rig.BarrierAsync();
        // The entries of waiting lines are not shown yet: Chat gains a line when it is sent, not
        // when it is pasted.
        Assert.Equal(before + string.Concat(lines[..4].Select(line => OwnOpen + line + "\n")), rig.Session.Chat);

        time.Advance(TimeSpan.FromMilliseconds(499));
        await rig.BarrierAsync();
        for (int i = 4; i < 10; i++)
        {
            time.Advance(TimeSpan.FromMilliseconds(i == 4 ? 1 : 500));
            await rig.Server.ExpectAsync("PRIVMSG #lobby :" + lines[i]);
            await rig.BarrierAsync();
            Assert.EndsWith(OwnOpen + lines[i] + "\n", rig.Session.Chat, StringComparison.Ordinal);
        }

        // Idle again, the bucket refills: the next four go at once.
        time.Advance(TimeSpan.FromSeconds(2));
        rig.Session.SendChatMessage("a\nb\nc\nd\ne");
        await rig.Server.ExpectAsync("PRIVMSG #lobby :a", "PRIVMSG #lobby :b", "PRIVMSG #lobby :c", "PRIVMSG #lobby :d");
        await rig.BarrierAsync();
        time.Advance(TimeSpan.FromMilliseconds(500));
        await rig.Server.ExpectAsync("PRIVMSG #lobby :e");
    }

    // Beyond 28 lines the long limit takes over: one a second, the rate our server takes lines in,
    // so a long paste never piles up in its receive queue.
    [Fact]
    public async Task A_long_paste_slows_to_one_line_a_second_after_its_first_28()
    {
        var time = new FakeTimeProvider();
        await using var rig = new SessionRig(time: time);
        await rig.JoinAsync("lobby", "alice bob");
        string[] lines = [.. Enumerable.Range(1, 31).Select(i => "line " + i)];

        rig.Session.SendChatMessage(string.Join('\n', lines));
        // 4 lines go at once and 24 steps of 500 ms release one each: 4 + 24 = 28, the last line
        // before the slower pace.
        for (int step = 0; step < 24; step++)
        {
            time.Advance(TimeSpan.FromMilliseconds(500));
        }

        await rig.Server.ExpectAsync([.. lines[..28].Select(line => "PRIVMSG #lobby :" + line)]);
        await rig.BarrierAsync();
        foreach (string line in lines[28..])
        {
            // Half a second is no longer enough: the barrier shows that nothing was sent, and the
            // second half releases the line.
            time.Advance(TimeSpan.FromMilliseconds(500));
            await rig.BarrierAsync();
            time.Advance(TimeSpan.FromMilliseconds(500));
            await rig.Server.ExpectAsync("PRIVMSG #lobby :" + line);
        }
    }

    [Fact]
    public async Task Cancelling_drops_what_waits_with_a_notice_and_a_line_typed_after_it_goes_out_at_once()
    {
        var time = new FakeTimeProvider();
        await using var rig = new SessionRig(time: time);
        await rig.JoinAsync("lobby", "alice bob");
        rig.Session.SendChatMessage(string.Join('\n', Enumerable.Range(1, 10).Select(i => "line " + i)));
        await rig.Server.ExpectAsync("PRIVMSG #lobby :line 1", "PRIVMSG #lobby :line 2", "PRIVMSG #lobby :line 3", "PRIVMSG #lobby :line 4");

        // Of the ten lines four are out, so six are dropped. The notice is in Chat when the call
        // returns, which is why the check below needs no waiting.
        rig.Session.CancelUnsentLines();

        Assert.EndsWith(OwnOpen + "line 4\n<color=#E8A33D>6 lines were not sent.</color>\n", rig.Session.Chat, StringComparison.Ordinal);
        // Time enough for all six dropped lines at 500 ms each, so the barrier would catch any
        // still queued. It also refills the allowance, and the new line goes without a further
        // advance.
        time.Advance(TimeSpan.FromSeconds(10));
        await rig.BarrierAsync();
        rig.Session.SendChatMessage("after");
        await rig.Server.ExpectAsync("PRIVMSG #lobby :after");
    }

    [Fact]
    public async Task A_connection_that_fails_while_a_paste_waits_says_how_many_lines_were_not_sent()
    {
        var time = new FakeTimeProvider();
        await using var rig = new SessionRig(time: time);
        await rig.JoinAsync("lobby", "alice bob");
        rig.Session.SendChatMessage(string.Join('\n', Enumerable.Range(1, 7).Select(i => "line " + i)));
        await rig.Server.ExpectAsync("PRIVMSG #lobby :line 1", "PRIVMSG #lobby :line 2", "PRIVMSG #lobby :line 3", "PRIVMSG #lobby :line 4");

        rig.Server.CloseClient();

        // The client notices the closed connection on its own time, so the test waits for the log
        // line. The check after it relies on both notices being in Chat by then, the reason first
        // and the count second. The count is 7 - 4 = 3.
        await rig.Platform.Log.WaitForAsync("Lines not sent: 3", SessionRig.Timeout);
        Assert.EndsWith(
            OwnOpen + "line 4\n<color=#E8A33D>Connection lost: the server closed the connection.</color>\n<color=#E8A33D>3 lines were not sent.</color>\n",
            rig.Session.Chat,
            StringComparison.Ordinal);
    }

    // The client has quit (its connection takes no more lines) before the session heard of it: the
    // first line finds no connection, so the send fails whole and nothing reads as sent.
    [Fact]
    public async Task A_paste_whose_first_line_finds_no_connection_fails_whole_and_appends_nothing()
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob");
        string before = rig.Session.Chat;
        // Quits the client directly, past the session, so the session still holds a client that
        // refuses lines.
        rig.Session.client!.Quit();

        var refused = Assert.Throws<InvalidOperationException>(() => rig.Session.SendChatMessage("one\ntwo\nthree"));

        Assert.Equal("The connection is not open.", refused.Message);
        Assert.Equal(before, rig.Session.Chat);
        // QUIT is the next line the server reads, so none of the three pasted lines went out
        // before it.
        await rig.Server.ExpectAsync("QUIT");
    }

    /// <summary>
    /// An action has to open the text: in the last row the same characters further in are shown as
    /// an ordinary message, delimiters included. Outside text is escaped and loses its formatting
    /// codes, as the bold row shows, and an action without words keeps the space after the name.
    /// </summary>
    [Theory]
    [InlineData("\u0001ACTION waves at alice\u0001", "<color=#858585>* bob</color> waves at alice\n")]
    [InlineData("\u0001ACTION waves <b> & \u0002bold\u0002", "<color=#858585>* bob</color> waves &lt;b> &amp; bold\n")]
    [InlineData("\u0001ACTION\u0001", "<color=#858585>* bob</color> \n")]
    [InlineData("not \u0001ACTION at the start\u0001", "<color=#858585>bob</color>: not \u0001ACTION at the start\u0001\n")]
    public async Task An_incoming_action_shows_as_a_star_line_without_its_delimiters(string text, string entry)
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob");
        string before = rig.Session.Chat;

        await rig.Server.SendAsync(":bob!b@h PRIVMSG #lobby :" + text);
        await rig.BarrierAsync();

        Assert.Equal(before + entry, rig.Session.Chat);
    }

    /// <summary>
    /// The command is matched in any case, but only at the very start of the line. A doubled slash
    /// is the way to send a literal "/me": one slash is taken off and the rest goes as a message. A
    /// leading space makes the line plain text, sent with its space.
    /// </summary>
    [Theory]
    [InlineData("/me waves", "\u0001ACTION waves\u0001", "<color=#636363>* alice</color> waves\n")]
    [InlineData("/ME shouts", "\u0001ACTION shouts\u0001", "<color=#636363>* alice</color> shouts\n")]
    [InlineData("//me waves", "/me waves", OwnOpen + "/me waves\n")]
    [InlineData(" /me waves", " /me waves", OwnOpen + " /me waves\n")]
    public async Task A_typed_me_line_goes_out_as_an_action_and_every_other_line_unchanged(string typed, string sent, string entry)
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob");
        string before = rig.Session.Chat;

        rig.Session.SendChatMessage(typed);

        Assert.Equal(before + entry, rig.Session.Chat);
        await rig.Server.ExpectAsync("PRIVMSG #lobby :" + sent);
    }

    [Fact]
    public async Task A_long_action_is_cut_into_actions_that_each_fit()
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob");
        // The 311 reply names user u and host h, which gives the short 27-byte prefix. Until the
        // address is known the pieces are cut smaller, so this has to be handled before the send.
        await rig.Server.SendAsync(":irc.test 311 alice alice u h * :real", ":irc.test 318 alice alice :End of /WHOIS list.");
        await rig.BarrierAsync();

        // As the WHOIS reply has it, 483 bytes for the text, less the 9 of "\x01ACTION " and "\x01": 474 letters to a piece.
        rig.Session.SendChatMessage("/me " + new string('x', 500));

        // The delimiters are put around each piece after the cut, and "/me " is not part of the
        // text: 500 letters make 474 + 26, shown as two star lines.
        await rig.Server.ExpectAsync("PRIVMSG #lobby :\u0001ACTION " + new string('x', 474) + "\u0001", "PRIVMSG #lobby :\u0001ACTION " + new string('x', 26) + "\u0001");
        Assert.EndsWith("<color=#636363>* alice</color> " + new string('x', 474) + "\n<color=#636363>* alice</color> " + new string('x', 26) + "\n", rig.Session.Chat, StringComparison.Ordinal);
    }

    // Requests are never shown, answered or acted upon, in the room or sent to the user alone.
    [Theory]
    [InlineData("#lobby", "\u0001VERSION\u0001")]
    [InlineData("#lobby", "\u0001PING 1234567890\u0001")]
    [InlineData("#lobby", "\u0001TIME\u0001")]
    [InlineData("#lobby", "\u0001DCC SEND evil.exe 2130706433 6000 1024\u0001")]
    [InlineData("#lobby", "\u0001DCC CHAT chat 2130706433 6001")]
    [InlineData("#lobby", "\u0001CLIENTINFO\u0001")]
    [InlineData("alice", "\u0001VERSION\u0001")]
    [InlineData("alice", "\u0001DCC SEND evil.exe 2130706433 6000 1024\u0001")]
    public async Task Other_requests_are_ignored(string target, string text)
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob");
        string before = rig.Session.Chat;
        // Ignoring a request includes not logging it, so the count of log lines is compared as
        // well.
        int logged = rig.Platform.Log.Lines.Count;

        // The DCC CHAT row has no closing delimiter and must be ignored like the complete ones.
        await rig.Server.SendAsync($":eve!e@h PRIVMSG {target} :{text}");

        // The PONG is the client's next line: nothing answered the request.
        await rig.BarrierAsync();
        Assert.Equal(before, rig.Session.Chat);
        Assert.Equal(logged, rig.Platform.Log.Lines.Count);
    }
}
