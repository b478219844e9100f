/*
 * Checks that the session keeps to the one room it joined, even when the server puts the user in
 * another channel or writes the room's name in different letter case. The first two tests go
 * through a scripted server and look at the transcript, the log and the target of sent messages;
 * the last calls the name comparison directly with each case mapping.
 */
using Vimbrel.Session;
using Xunit;

namespace Vimbrel.Tests.Session;

/// <summary>The session acts only on its own room's lines, naming channels the way the server does.</summary>
public sealed class IrcManagerOneRoomTests
{
    [Fact]
    public async Task Another_channels_names_reply_join_message_and_kick_neither_move_the_room_nor_enter_the_transcript()
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob");
        string before = rig.Session.Chat;

        // A join the server forced on the user, with its names reply, then life in that channel.
        await rig.Server.SendAsync(
            ":alice!u@h JOIN #forced",
            ":irc.test 353 alice = #forced :alice mallory",
            ":irc.test 366 alice #forced :End of /NAMES list.",
            ":mallory!m@h JOIN #forced",
            ":mallory!m@h PRIVMSG #forced :not for the lobby",
            ":mallory!m@h KICK #forced alice :out");
        // The client does process the forced channel's names reply and asks for its modes, so the
        // silence checked below is the session's choice and not a line that never arrived.
        await rig.Server.ExpectAsync("MODE #forced");
        await rig.BarrierAsync();

        Assert.Equal(before, rig.Session.Chat);
        Assert.DoesNotContain(rig.Platform.Log.Lines, line => line.Contains("forced", StringComparison.Ordinal) || line.Contains("mallory", StringComparison.Ordinal));
        // After the kick from #forced the session can still send, and the message goes to #lobby.
        rig.Session.SendChatMessage("still in the lobby");
        await rig.Server.ExpectAsync("PRIVMSG #lobby :still in the lobby");
    }

    [Theory]
    [InlineData(null, "#LOBBY", true)]
    [InlineData("rfc1459", "#Lobby", true)]
    [InlineData("ascii", "#LOBBY", true)]
    [InlineData("ascii", "#lobby2", false)]
    public async Task A_message_to_the_room_in_the_servers_other_letter_case_is_the_rooms(string? caseMapping, string target, bool shown)
    {
        await using var rig = new SessionRig();
        rig.Connect("lobby");
        // With null, no case mapping is announced and the session has to use its default.
        string nick = await rig.Server.RegisterAsync(supportTokens: caseMapping is null ? null : ["CHANTYPES=#", "CASEMAPPING=" + caseMapping]);
        await rig.Server.ExpectAsync("JOIN #lobby", "WHOIS " + nick);
        await rig.EnterRoomAsync("lobby", "alice bob");
        await rig.BarrierAsync();
        string before = rig.Session.Chat;

        await rig.Server.SendAsync($":bob!b@h PRIVMSG {target} :hello");
        await rig.BarrierAsync();

        Assert.Equal(shown ? before + "<color=#858585>bob</color>: hello\n" : before, rig.Session.Chat);
    }

    /// <summary>
    /// With rfc1459, also the default for null, [ ] \ ^ equal { } | ~ besides the letters.
    /// strict-rfc1459 keeps ^ and ~ apart, ascii folds letters only, and é and É differ under the
    /// default.
    /// </summary>
    [Theory]
    [InlineData("#a[b]c\\d^", "#A{B}C|D~", null, true)]
    [InlineData("#a[b]c\\d^", "#A{B}C|D~", "rfc1459", true)]
    [InlineData("#a[b]c\\d", "#A{B}C|D", "strict-rfc1459", true)]
    [InlineData("#a^", "#a~", "strict-rfc1459", false)]
    [InlineData("#room", "#ROOM", "ascii", true)]
    [InlineData("#[room]", "#{room}", "ascii", false)]
    [InlineData("#room", "#room2", null, false)]
    [InlineData("#café", "#CAFÉ", null, false)]
    public void Channel_names_compare_by_the_servers_case_mapping(string a, string b, string? caseMapping, bool same)
    {
        Assert.Equal(same, ChannelNames.Same(a, b, caseMapping));
        // The comparison must give the same answer with the names swapped.
        Assert.Equal(same, ChannelNames.Same(b, a, caseMapping));
    }
}
