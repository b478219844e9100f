using System.Collections.Concurrent;
using Vimbrel.Irc.Tests.Conversation.Connection;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Channel;

// A join the server refuses, and a part of the own user the server made: each is reported, so that
// nobody waits for a channel that will never come or goes on in one that was left.
public sealed class JoinRefusalTests
{
    private static async Task<(Loopback Loopback, ConcurrentQueue<string> Refusals)> JoiningAsync(string channel = "#room")
    {
        var loopback = await Loopback.ConnectAsync();
        var refusals = new ConcurrentQueue<string>();
        loopback.Client.JoinRefused += (_, e) => refusals.Enqueue($"{e.Channel} {e.Numeric} {e.Text}");
        await loopback.Server.RegisterAsync();
        await loopback.Server.ExpectAsync("WHOIS me");
        loopback.Client.Join(channel);
        await loopback.Server.ExpectAsync("JOIN " + channel);
        return (loopback, refusals);
    }

    [Theory]
    [InlineData("471 me #room :Cannot join channel (channel is full)", "#room 471 Cannot join channel (channel is full)")]
    [InlineData("473 me #room :Cannot join channel (invite only)", "#room 473 Cannot join channel (invite only)")]
    [InlineData("474 me #room :Cannot join channel (you're banned)", "#room 474 Cannot join channel (you're banned)")]
    [InlineData("475 me #room :Cannot join channel (incorrect channel key)", "#room 475 Cannot join channel (incorrect channel key)")]
    [InlineData("403 me #room :No such channel", "#room 403 No such channel")]
    [InlineData("405 me #room :You are on too many channels", "#room 405 You are on too many channels")]
    [InlineData("476 me #room :Bad Channel Mask", "#room 476 Bad Channel Mask")]
    [InlineData("477 me #room :You need a registered nick to join that channel.", "#room 477 You need a registered nick to join that channel.")]
    [InlineData("489 me #room :Cannot join channel; SSL users only (+z)", "#room 489 Cannot join channel; SSL users only (+z)")]
    [InlineData("470 me #room #overflow :You may not join #room, so you are being transferred to #overflow", "#room 470 You may not join #room, so you are being transferred to #overflow")]
    [InlineData("520 me #ROOM :Only IRC operators may join #ROOM (+O is set)", "#ROOM 520 Only IRC operators may join #ROOM (+O is set)")]
    [InlineData("474 me #room", "#room 474 ")]
    public async Task A_refused_join_is_reported_once_and_the_channel_can_be_asked_for_again(string refusal, string reported)
    {
        var (loopback, refusals) = await JoiningAsync();
        await using var _ = loopback;

        await loopback.Server.SendAsync(":irc.test " + refusal, ":irc.test " + refusal);
        await loopback.ExpectAliveAsync();

        // The second one answers no pending join: nothing.
        Assert.Equal([reported], refusals);
        Assert.Null(loopback.Client.FindChannel("#room"));
        loopback.Client.Join("#room");
        await loopback.Server.ExpectAsync("JOIN #room");
        Assert.Empty(loopback.Events.TakeDiagnostics());
    }

    [Fact]
    public async Task The_same_numerics_for_a_channel_with_no_join_pending_are_no_refusal()
    {
        var (loopback, refusals) = await JoiningAsync();
        await using var _ = loopback;
        var server = loopback.Server;

        // Another channel, a bare numeric, a nickname in place of a channel, then the room's own echo:
        // after it, a 403 (the answer to a WHO or a MODE, say) is no longer about the join.
        await server.SendAsync(
            ":irc.test 474 me #other :Cannot join channel (you're banned)",
            ":irc.test 403",
            ":irc.test 437 me me :Nick/channel is temporarily unavailable",
            ":me!u@h JOIN #Room",
            ":irc.test 403 me #room :No such channel",
            ":irc.test 471 me #room :Cannot join channel (channel is full)");
        await loopback.ExpectAliveAsync();

        Assert.Empty(refusals);
        Assert.Equal("#Room", loopback.Client.FindChannel("#room")?.Name);
    }

    [Fact]
    public async Task A_new_connection_forgets_the_joins_the_old_server_never_answered()
    {
        var (loopback, refusals) = await JoiningAsync();
        await using var _ = loopback;
        var server = loopback.Server;
        server.CloseClient();
        await loopback.Events.NextNetworkErrorAsync();

        loopback.Client.Connect();
        await server.AcceptAsync();
        await server.RegisterAsync();
        await server.ExpectAsync("WHOIS me");
        await server.SendAsync(":irc.test 474 me #room :Cannot join channel (you're banned)");
        await loopback.ExpectAliveAsync();

        Assert.Empty(refusals);
    }

    [Fact]
    public async Task Every_part_is_reported_and_the_own_one_leaves_the_channel_so_it_can_be_joined_again()
    {
        var (loopback, _) = await JoiningAsync();
        await using var __ = loopback;
        var client = loopback.Client;
        var parts = new ConcurrentQueue<string>();
        client.UserParted += (_, e) => parts.Enqueue($"{e.User.Nickname}!{e.User.UserName}@{e.User.Host} {e.Channel.Name} {e.Reason}");
        await loopback.Server.SendAsync(
            ":me!u@h JOIN #room",
            ":irc.test 353 me = #room :me bob",
            ":irc.test 366 me #room :End of /NAMES list.",
            ":bob!b@bob.host PART #room :going home",
            ":me!u@h PART #room :Forced by an operator",
            ":bob!b@bob.host PART #room");
        await loopback.Server.ExpectAsync("MODE #room");
        await loopback.ExpectAliveAsync();

        // Bob's last part names a channel the client has left: it cannot be handled.
        Assert.Equal(["bob!b@bob.host #room going home", "me!u@h #room Forced by an operator"], parts);
        Assert.Null(client.FindChannel("#room"));
        Assert.Equal(["me", "bob"], client.Users.Snapshot().Select(u => u.Nickname));
        client.Join("#room");
        await loopback.Server.ExpectAsync("JOIN #room");
    }
}
