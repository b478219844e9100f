using Vimbrel.Irc.Conversation;
using Vimbrel.Irc.Pool;
using Vimbrel.Irc.Tests.Conversation.Connection;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Channel;

/// <summary>A channel's members, topic and member statuses as the server's lines make them, over the scripted server.</summary>
public sealed class MembersTopicModesTests
{
    private static async Task<Loopback> InRoomAsync(string names)
    {
        var loopback = await Loopback.ConnectAsync();
        loopback.Client.Connected += (_, _) => loopback.Client.Join("#room");
        await loopback.Server.RegisterAsync([], ["CHANTYPES=#", "PREFIX=(ov)@+", "CHANMODES=beI,k,l,imnpst"]);
        await loopback.Server.ReadUntilAsync("WHOIS me");
        await loopback.Server.SendJoinedAsync("me", "room", names);
        await loopback.Server.SyncAsync(passOverOtherLines: true);
        return loopback;
    }

    private static IReadOnlyList<string> Members(Loopback loopback) => loopback.Client.FindChannel("#room")!.Members.Snapshot();

    [Fact]
    public async Task Members_follow_the_names_reply_then_join_part_kick_quit_and_nick_and_the_pool_keeps_the_Parts_rules()
    {
        await using var loopback = await InRoomAsync("@alice +bob me carol");
        Assert.Equal(["me", "alice", "bob", "carol"], Members(loopback));

        await loopback.Server.SendAsync(
            ":dave!d@h JOIN #room",
            ":alice!a@h PART #room :lunch",
            ":bob!b@h NICK robert",
            ":me!u@client.test KICK #room carol :spam",
            ":dave!d@h QUIT :bye",
            ":eve!e@h JOIN #room",
            ":alice!a@h JOIN #room");
        await loopback.Server.SyncAsync(passOverOtherLines: true);

        Assert.Equal(["me", "robert", "eve", "alice"], Members(loopback));
        Assert.Equal(4, loopback.Client.FindChannel("#room")!.Members.Count);
        Assert.Equal(["me", "alice", "robert", "carol", "eve"], loopback.Client.Users.Snapshot().Select(u => u.Nickname));
    }

    [Fact]
    public async Task A_repeated_join_is_no_new_member_and_quit_and_nick_name_only_the_channels_the_user_was_in()
    {
        await using var loopback = await InRoomAsync("me bob");
        var joins = new List<bool>();
        IReadOnlyList<IrcChannel>? quitFrom = null;
        IReadOnlyList<IrcChannel>? renamedIn = null;
        loopback.Client.UserJoined += (_, e) => joins.Add(e.IsNewMember);
        loopback.Client.UserQuit += (_, e) => quitFrom ??= e.Channels;
        loopback.Client.NicknameChanged += (_, e) => renamedIn ??= e.Channels;

        await loopback.Server.SendAsync(
            ":carol!c@h JOIN #room",
            ":carol!c@h JOIN #room",
            ":zed!z@h PRIVMSG me :hi",
            ":zed!z@h NICK zed2",
            ":zed2!z@h QUIT :gone",
            ":carol!c@h NICK caro",
            ":caro!c@h QUIT :gone");
        await loopback.Server.SyncAsync(passOverOtherLines: true);

        Assert.Equal([true, false], joins);
        Assert.Empty(renamedIn!);
        Assert.Empty(quitFrom!);
        Assert.Equal(["me", "bob"], Members(loopback));
    }

    [Fact]
    public async Task A_second_names_reply_replaces_the_members_and_keeps_the_own_user_first()
    {
        await using var loopback = await InRoomAsync("bob me");
        Assert.Equal(["me", "bob"], Members(loopback));

        await loopback.Server.SendAsync(
            ":irc.test 353 me = #room :carol @dave",
            ":irc.test 366 me #room :End of /NAMES list.");
        await loopback.Server.SyncAsync(passOverOtherLines: true);

        Assert.Equal(["me", "carol", "dave"], Members(loopback));
    }

    [Fact]
    public async Task The_topic_comes_from_332_and_333_at_the_join_and_from_TOPIC_while_in_the_channel()
    {
        await using var loopback = await InRoomAsync("me bob");
        var events = new List<TopicChangedEventArgs>();
        loopback.Client.TopicChanged += (_, e) => events.Add(e);
        var channel = loopback.Client.FindChannel("#room")!;
        Assert.True(channel.Topic.IsEmpty);

        await loopback.Server.SendAsync(
            ":irc.test 332 me #room :Welcome \u0002all\u0002",
            ":irc.test 333 me #room bob!b@h 1700000000");
        await loopback.Server.SyncAsync(passOverOtherLines: true);
        Assert.Equal(new ChannelTopic("Welcome \u0002all\u0002", "bob", DateTimeOffset.FromUnixTimeSeconds(1700000000)), channel.Topic);

        await loopback.Server.SendAsync(":carol!c@h TOPIC #room :New rules", ":irc.test 333 me #room op 99999999999999999999");
        await loopback.Server.SyncAsync(passOverOtherLines: true);
        Assert.Equal(("New rules", "op", (DateTimeOffset?)null), (channel.Topic.Text, channel.Topic.SetBy, channel.Topic.SetAt));

        await loopback.Server.SendAsync(":carol!c@h TOPIC #room :", ":irc.test 331 me #room :No topic is set");
        await loopback.Server.SyncAsync(passOverOtherLines: true);
        Assert.True(channel.Topic.IsEmpty);

        Assert.Equal([false, false, true, false, true, false], events.Select(e => e.IsChange));
        Assert.Equal("carol", events[2].Setter?.Nickname);
        Assert.NotNull(loopback.Client.Users.Find("carol"));
    }

    // Each row: the MODE line's modes and parameters, and the statuses it gives and takes.
    [Theory]
    [InlineData("+o bob", "+o bob")]
    [InlineData("-v bob", "-v bob")]
    [InlineData("+ov-o bob bob carol", "+o bob,+v bob,-o carol")]
    [InlineData("+bo *!*@spam bob", "+o bob")]
    [InlineData("+lkv 10 secret bob", "+v bob")]
    [InlineData("-lkv secret bob", "-v bob")]
    [InlineData("+mnt", "")]
    [InlineData("+o", "")]
    public void A_MODE_lines_statuses_take_their_parameters_past_the_other_modes(string modes, string expected)
    {
        string[] parameters = ["#room", .. modes.Split(' ')];

        var changes = IrcClient.ReadStatusChanges(parameters, "ov", "beI,k,l,imnpst");

        Assert.Equal(expected, string.Join(",", changes.Select(c => (c.Given ? "+" : "-") + c.Mode + " " + c.Nickname)));
    }

    [Fact]
    public async Task A_channel_MODE_that_gives_or_takes_a_status_is_reported_with_its_setter_and_a_user_mode_is_not()
    {
        await using var loopback = await InRoomAsync("me bob");
        var reports = new List<string>();
        loopback.Client.MemberStatusChanged += (_, e) =>
            reports.Add(e.Setter + ": " + string.Join(",", e.Changes.Select(c => (c.Given ? "+" : "-") + c.Mode + " " + c.Nickname)));

        await loopback.Server.SendAsync(
            ":op!o@h MODE #room +o-v bob bob",
            ":op!o@h MODE #room +m",
            ":me MODE me :+i",
            ":irc.test MODE #room +v me");
        await loopback.Server.SyncAsync(passOverOtherLines: true);

        Assert.Equal(["op: +o bob,-v bob", "irc.test: +v me"], reports);
    }
}
