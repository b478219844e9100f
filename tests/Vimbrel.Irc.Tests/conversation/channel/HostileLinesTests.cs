/*
 * Puts a client into a channel on a scripted server, sends it odd NAMES and JOIN lines, and checks
 * its user pool, its channels and what it writes. InRoomAsync does the shared set-up, and each
 * test then waits until the client has handled its lines before looking at state.
 */
using System.Text;
using Vimbrel.Irc.Tests.Conversation.Connection;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Channel;

/// <summary>Lines a hostile or careless server sends that must not bend the client's state.</summary>
public sealed class HostileLinesTests
{
    /// <summary>
    /// Returns a client that has joined #room; the caller disposes the loopback. The Connected
    /// handler is added before registration, since it sends the JOIN. The closing sync makes sure
    /// the server's JOIN has been handled.
    /// </summary>
    private static async Task<Loopback> InRoomAsync(string[] capabilities, string[] supportTokens)
    {
        var loopback = await Loopback.ConnectAsync();
        loopback.Client.Connected += (_, _) => loopback.Client.Join("#room");
        await loopback.Server.RegisterAsync(capabilities, supportTokens);
        await loopback.Server.ReadUntilAsync("WHOIS me");
        await loopback.Server.SendAsync(":me!u@client.test JOIN #room");
        await loopback.Server.SyncAsync(passOverOtherLines: true);
        return loopback;
    }

    // Each row: the PREFIX token, one names line (after ":irc.test 353 "), and the names the pool
    // and the channel then hold besides the own user.
    [Theory]
    [InlineData("PREFIX=(ov)@+", "me = #room", "")]
    [InlineData("PREFIX=(ov)@+", "me #room", "")]
    [InlineData("PREFIX=(ov)@+", "me =", "")]
    [InlineData("PREFIX=()", "me = #room :@op", "")]
    [InlineData("PREFIX=(ov)@+", "me = #room :!u@h @", "")]
    [InlineData("PREFIX=(ov)@+", "me #room :@alice", "alice")]
    [InlineData("PREFIX=()", "me = #room :op", "op")]
    public async Task A_names_line_without_names_or_with_a_name_that_is_all_address_adds_no_one(string prefixToken, string namesLine, string expected)
    {
        await using var loopback = await InRoomAsync(["multi-prefix"], ["CHANTYPES=#", prefixToken]);
        await loopback.Server.SendAsync($":irc.test 353 {namesLine}", ":irc.test 366 me #room :End of /NAMES list.");
        await loopback.Server.SyncAsync(passOverOtherLines: true);

        // Splitting an empty string gives one empty name, so the case of no other users is handled
        // apart.
        string[] others = expected.Length == 0 ? [] : expected.Split(' ');
        Assert.Equal(["me", .. others], loopback.Client.Users.Snapshot().Select(u => u.Nickname));
        // The channel's list leaves out the own user, whom the pool lists first.
        Assert.Equal(others, loopback.Client.FindChannel("#room")!.Users);
    }

    [Theory]
    [InlineData(":bob!b@h JOIN #elsewhere")]
    [InlineData(":bob!b@h JOIN #ELSEWHERE")]
    public async Task Another_users_join_of_a_channel_the_client_is_not_in_adds_no_channel_but_learns_its_sender(string join)
    {
        await using var loopback = await InRoomAsync(["multi-prefix"], ["CHANTYPES=#"]);
        await loopback.Server.SendAsync(join);
        await loopback.ExpectAliveAsync();

        Assert.Null(loopback.Client.FindChannel("#elsewhere"));
        Assert.Equal("bob!b@h", loopback.Client.Users.Find("bob")?.FullAddress);
        loopback.Client.Join("#elsewhere");
        // The JOIN still goes out, so the other user's join did not make the client believe it was
        // in the channel.
        await loopback.Server.ExpectAsync("JOIN #elsewhere");
    }

    // A joiner whose nickname cannot go on the wire gets no WHO line, but the join is reported.
    [Theory]
    [InlineData("a\0b")]
    [InlineData("a\rb")]
    public async Task A_joiner_whose_WHO_line_is_refused_is_still_reported(string nickname)
    {
        await using var loopback = await InRoomAsync(["account-notify"], ["CHANTYPES=#"]);
        // Attached after the client's own join, so it holds only later events, and before the line
        // is sent, so this join cannot be missed.
        var events = new EventLog(loopback.Client);
        // Sent as raw bytes with its own line end. The lone CR inside the nickname must not end
        // the line, or the name would be cut to "a".
        await loopback.Server.SendRawAsync(Encoding.UTF8.GetBytes($":{nickname}!u@h JOIN #room\r\n"));
        await loopback.ExpectAliveAsync();

        Assert.Contains($"joined #room {nickname}", events.All);
        Assert.Equal(nickname, loopback.Client.Users.Find(nickname)?.Nickname);
    }
}
