/*
 * Drives a session against a scripted server that refuses its join, or removes it from the room,
 * and checks the resulting state, notice and send error. Each case first brings the session to a
 * known point, takes a copy of the transcript, then sends raw server lines and compares what was
 * added. Waiting for the client's QUIT, or for a barrier where no QUIT is due, puts the assertions
 * after the session's handling of those lines. The counter-cases show which similar lines must
 * leave the room state alone.
 */
using Vimbrel.Irc.Conversation;
using Vimbrel.Session;
using Xunit;
using static Vimbrel.Tests.Session.IrcManagerConnectionTests;

namespace Vimbrel.Tests.Session;

/// <summary>
/// A room the server will not let the session into, and a room the server takes the session out of:
/// each is told once in plain words, the session leaves the connection, and no send pretends to reach
/// the room.
/// </summary>
public sealed class IrcManagerRoomRefusalTests
{
    /// <summary>
    /// Each row gives the raw reply, the plain words expected in the state and notice, and the
    /// quoted server text. A reply with no trailing text, as in the bare 474 row, gets no quotation
    /// at all. The 520 row spells the channel #LOBBY although the session asked for #lobby, so the
    /// channel comparison has to ignore case. In the last row each "&lt;" of the server's text must
    /// come out as "&amp;lt;", so a server cannot colour the notice.
    /// </summary>
    [Theory]
    [InlineData("471 alice #lobby :Cannot join channel (channel is full)", "the room is full", " (“Cannot join channel (channel is full)”)")]
    [InlineData("473 alice #lobby :Cannot join channel (invite only)", "the room is invite only", " (“Cannot join channel (invite only)”)")]
    [InlineData("474 alice #lobby :Cannot join channel (you're banned)", "you are banned from it", " (“Cannot join channel (you're banned)”)")]
    [InlineData("475 alice #lobby :Cannot join channel (incorrect channel key)", "the room is locked with a key", " (“Cannot join channel (incorrect channel key)”)")]
    [InlineData("403 alice #lobby :No such channel", "there is no such room on this server", " (“No such channel”)")]
    [InlineData("405 alice #lobby :You are on too many channels", "you are in too many rooms", " (“You are on too many channels”)")]
    [InlineData("476 alice #lobby :Bad Channel Mask", "the room's name is not allowed here", " (“Bad Channel Mask”)")]
    [InlineData("477 alice #lobby :You need a registered nick to join that channel.", "the room needs a registered nickname", " (“You need a registered nick to join that channel.”)")]
    [InlineData("489 alice #lobby :Cannot join channel; SSL users only (+z)", "the room needs a secure connection", " (“Cannot join channel; SSL users only (+z)”)")]
    [InlineData("437 alice #lobby :Nick/channel is temporarily unavailable", "the room is unavailable for now", " (“Nick/channel is temporarily unavailable”)")]
    [InlineData("470 alice #lobby #overflow :You may not join #lobby, so you are being transferred", "the room sends newcomers to another room", " (“You may not join #lobby, so you are being transferred”)")]
    [InlineData("520 alice #LOBBY :Only IRC operators may join #LOBBY (+O is set)", "the room is for operators only", " (“Only IRC operators may join #LOBBY (+O is set)”)")]
    [InlineData("474 alice #lobby", "you are banned from it", "")]
    [InlineData("474 alice #lobby :<color=#FF0000>You</color> are banned", "you are banned from it", " (“&lt;color=#FF0000>You&lt;/color> are banned”)")]
    public async Task A_refused_join_says_why_in_one_notice_leaves_the_connection_and_sends_fail(string refusal, string words, string quoted)
    {
        await using var rig = new SessionRig();
        rig.Connect("lobby");
        await rig.RegisterAsync("lobby");
        await rig.BarrierAsync();
        // Taken after the barrier, so that lines from registration are already in the copy and the
        // slice below holds only what the refusal added.
        string before = rig.Session.Chat;

        await rig.Server.SendAsync(":irc.test " + refusal);
        await rig.Server.ExpectAsync("QUIT");

        Assert.Equal(new ConnectionState(ConnectionPhase.CouldNotJoin, words), rig.Session.State);
        Assert.True(rig.Session.State.IsOffline);
        string notice = rig.Session.Chat[before.Length..];
        // The start and end are checked separately; the start includes the quotation, so an empty
        // one means only that nothing was quoted there.
        Assert.StartsWith("<color=#E8A33D>Could not join the room: " + words + quoted, notice, StringComparison.Ordinal);
        Assert.EndsWith("; disconnected.</color>\n", notice, StringComparison.Ordinal);
        var error = Assert.Throws<InvalidOperationException>(() => rig.Session.SendChatMessage("hello?"));
        Assert.Equal("The room could not be joined.", error.Message);
        await rig.Server.ExpectClosedAsync();
        // Compared again once the connection has closed: the closing itself must not add a second
        // notice.
        Assert.Equal(before + notice, rig.Session.Chat);
    }

    [Fact]
    public void Every_numeric_the_client_takes_for_a_refused_join_has_words_of_its_own()
    {
        var described = IrcClient.JoinRefusalNumerics.Select(JoinRefusalReasons.Describe).ToList();

        // 999 stands for a numeric with no description, so its text is the fallback. A numeric
        // added to the client's list without words of its own would return that same text and fail
        // here, while the next check catches two numerics sharing one description.
        Assert.DoesNotContain(JoinRefusalReasons.Describe("999"), described);
        Assert.Equal(described.Count, described.Distinct().Count());
    }

    [Fact]
    public async Task A_refusal_of_another_channel_or_after_the_room_was_joined_changes_nothing()
    {
        await using var rig = new SessionRig();
        rig.Connect("lobby");
        await rig.RegisterAsync("lobby");
        await rig.BarrierAsync();
        // Joins through the client directly while the lobby join is still unanswered, so the 474
        // for #other arrives when a refusal could still be mistaken for the lobby's.
        rig.Session.client!.Join("#other");
        await rig.Server.ExpectAsync("JOIN #other");
        await rig.Server.SendAsync(":irc.test 474 alice #other :Cannot join channel (you're banned)");
        await rig.EnterRoomAsync("lobby", "alice bob");
        await rig.BarrierAsync();
        string before = rig.Session.Chat;

        // A 403 to a later query of the room is no refusal of its join.
        await rig.Server.SendAsync(":irc.test 403 alice #lobby :No such channel");
        await rig.BarrierAsync();

        Assert.Equal(ConnectionState.InRoom, rig.Session.State);
        Assert.Equal(before, rig.Session.Chat);
        // The send proves the room is still usable: after a refusal it would throw instead of
        // reaching the server.
        rig.Session.SendChatMessage("still here");
        await rig.Server.ExpectAsync("PRIVMSG #lobby :still here");
    }

    [Fact]
    public async Task A_part_the_server_forced_takes_the_session_out_of_the_room_as_a_kick_does()
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob carol");
        string before = rig.Session.Chat;

        // Another user's part only lowers the count; a part of another channel changes nothing.
        await rig.Server.SendAsync(":bob!b@h PART #lobby :bye", ":alice!u@h JOIN #side", ":alice!u@h PART #side");
        await rig.BarrierAsync();
        Assert.Equal(ConnectionState.InRoom, rig.Session.State);
        // The copy is renewed because bob's departure may have added to the transcript; the last
        // comparison must see only the forced part. The count goes from three names to two, and
        // alice's visit to #side does not affect it.
        before = rig.Session.Chat;
        Assert.Equal(2, rig.Session.UsersOnline);

        // The channel is written #Lobby here, so matching it to the joined room must ignore case.
        // The reason carries markup and a U+2028 line separator; the notice shows "&lt;" for each
        // "<" and the visible sign ␤ for the separator, which keeps the forged text on the same
        // line.
        await rig.Server.SendAsync(":alice!u@h PART #Lobby :SAPART by <b>oper</b>\u2028forged line");
        await rig.Server.ExpectAsync("QUIT");

        Assert.Equal(new ConnectionState(ConnectionPhase.Left, "the server took you out of the room"), rig.Session.State);
        Assert.Equal(
            before + Notice("The server took you out of the room (“SAPART by &lt;b>oper&lt;/b>␤forged line”); disconnected."),
            rig.Session.Chat);
        var error = Assert.Throws<InvalidOperationException>(() => rig.Session.SendChatMessage("hello?"));
        // The message differs from the one after a refused join, so the send error depends on how
        // the session came to be out of the room.
        Assert.Equal("The connection is not open.", error.Message);
        await rig.Server.ExpectClosedAsync();
    }
}
