using Vimbrel.Irc.Pool;
using Vimbrel.Irc.Tests.Conversation.Connection;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Channel;

/// <summary>
/// A names reply with other lines in its middle, over the scripted server: the pool puts a reply's
/// new users in its lookup table only at the reply's end, or when a line in between reads the
/// pool, so a message, rename, part or quit of a listed user, a user listed twice, a second reply
/// and a reply for a channel left meanwhile must leave the pool, the members and the listed names
/// as when each name was learned at once. What the client holds is read inside the user-list
/// event, as a session reads it.
/// </summary>
public sealed class NamesReplyInterleavedTests
{
    private const string Names = ":irc.test 353 me = #room :";
    private const string End = ":irc.test 366 me #room :End of /NAMES list.";

    [Theory]
    [InlineData("a message from a listed user, twice (the second from the sender cache)",
        "alice bob!b@hb|:bob!b@hb PRIVMSG #room :hi|:bob!b@hb PRIVMSG #room :again|carol",
        "me!u@h alice!@ bob!b@hb carol!@", "me alice bob carol", "alice, bob, carol", "bob!b@hb bob!b@hb")]
    [InlineData("a message completing a listed user's address",
        "alice bob|:bob!b@hb PRIVMSG #room :hi|carol",
        "me!u@h alice!@ bob!b@hb carol!@", "me alice bob carol", "alice, bob, carol", "bob!b@hb")]
    [InlineData("a message from a user not listed yet, listed after",
        "alice|:bob!b@hb PRIVMSG #room :hi|bob carol",
        "me!u@h alice!@ bob!b@hb carol!@", "me alice bob carol", "alice, bob, carol", "bob!b@hb")]
    [InlineData("a rename of a listed user keeps its place in the pool",
        "alice bob!b@hb|:bob!b@hb NICK robert|carol",
        "me!u@h alice!@ robert!b@hb carol!@", "me alice bob carol", "alice, bob, carol", "")]
    [InlineData("a rename onto a name listed later",
        "alice bob!b@hb|:bob!b@hb NICK carol|carol!c@hc",
        "me!u@h alice!@ carol!c@hc", "me alice bob carol", "alice, bob, carol", "")]
    [InlineData("a part of a listed user keeps it in the pool",
        "alice bob!b@hb|:bob!b@hb PART #room :bye|carol",
        "me!u@h alice!@ bob!b@hb carol!@", "me alice bob carol", "alice, bob, carol", "")]
    [InlineData("a quit of a listed user takes it out of the pool",
        "alice bob!b@hb|:bob!b@hb QUIT :gone|carol",
        "me!u@h alice!@ carol!@", "me alice bob carol", "alice, bob, carol", "")]
    [InlineData("a quit of a listed user listed again after",
        "alice bob!b@hb|:bob!b@hb QUIT :gone|bob!b@hb carol",
        "me!u@h alice!@ bob!b@hb carol!@", "me alice bob carol", "alice, bob, bob, carol", "")]
    [InlineData("a name listed twice in one line, the second completing its address",
        "alice bob +bob!b@hb carol",
        "me!u@h alice!@ bob!b@hb carol!@", "me alice bob carol", "alice, bob, bob, carol", "")]
    [InlineData("a name listed twice in two lines, the second with another address",
        "alice bob!b@hb|@bob!b2@hb2 carol",
        "me!u@h alice!@ bob!b2@hb2 carol!@", "me alice bob carol", "alice, bob, bob, carol", "")]
    [InlineData("a name listed twice with a message from it in between",
        "bob!b@hb alice|:bob!b@hb PRIVMSG #room :hi|bob!b2@hb2",
        "me!u@h bob!b2@hb2 alice!@", "me bob alice", "bob, alice, bob", "bob!b@hb")]
    [InlineData("a name listed twice in other letter cases, one user under the mapping",
        "Bob alice|BOB!b@hb|bOB",
        "me!u@h Bob!b@hb alice!@", "me Bob alice", "Bob, alice, Bob, Bob", "")]
    [InlineData("the own user listed in another letter case with a new address",
        "alice ME!x@hx",
        "me!x@hx alice!@", "me alice", "alice, me", "")]
    public async Task Lines_in_the_middle_of_a_reply_leave_the_client_as_if_each_name_was_learned_at_once(
        string why, string script, string pool, string members, string listed, string senders)
    {
        _ = why;
        await using var loopback = await JoinedAsync();
        var seen = RecordAtTheUserList(loopback);
        var sent = new List<string>();
        loopback.Client.ChannelMessageReceived += (_, e) => sent.Add(e.Sender.FullAddress);

        await loopback.Server.SendAsync([.. script.Split('|').Select(line => line.StartsWith(':') ? line : Names + line), End]);
        await loopback.Server.SyncAsync(passOverOtherLines: true);

        Assert.Equal([(pool, members, listed)], seen);
        Assert.Equal(senders, string.Join(" ", sent));
        Assert.Equal(pool.Split(' ').Length, loopback.Client.Users.Count);
        var bob = loopback.Client.Users.Find("bob");
        Assert.Equal(bob is null ? 0 : 1, loopback.Client.Users.Snapshot().Count(u => ReferenceEquals(u, bob)));
    }

    [Fact]
    public async Task A_second_reply_for_the_channel_replaces_its_members_and_adds_only_the_new_users()
    {
        await using var loopback = await JoinedAsync();
        var seen = RecordAtTheUserList(loopback);

        await loopback.Server.SendAsync(Names + "alice bob!b@hb", End, Names + "carol bob!b2@hb2", Names + "@alice dave", End);
        await loopback.Server.SyncAsync(passOverOtherLines: true);

        Assert.Equal(
            [
                ("me!u@h alice!@ bob!b@hb", "me alice bob", "alice, bob"),
                ("me!u@h alice!@ bob!b2@hb2 carol!@ dave!@", "me carol bob alice dave", "carol, bob, alice, dave"),
            ],
            seen);
        Assert.Equal(5, loopback.Client.Users.Count);
    }

    [Fact]
    public async Task A_reply_for_a_channel_left_in_its_middle_still_teaches_the_pool_its_names()
    {
        await using var loopback = await JoinedAsync();
        var seen = RecordAtTheUserList(loopback);

        await loopback.Server.SendAsync(Names + "alice bob!b@hb", ":me!u@h PART #room", Names + "carol bob", End);
        await loopback.Server.SyncAsync(passOverOtherLines: true);

        Assert.Empty(seen);
        Assert.Null(loopback.Client.FindChannel("#room"));
        Assert.Equal(["me!u@h", "alice!@", "bob!b@hb", "carol!@"], loopback.Client.Users.Snapshot().Select(u => u.FullAddress));
        Assert.Equal(4, loopback.Client.Users.Count);

        // The channel joined again gets a reply of its own, and the users it lists are the pool's.
        await loopback.Server.SendAsync(":me!u@h JOIN #room", Names + "me bob dave", End);
        await loopback.Server.SyncAsync(passOverOtherLines: true);
        Assert.Equal([("me!u@h alice!@ bob!b@hb carol!@ dave!@", "me bob dave", "me, bob, dave")], seen);
    }

    // Registered with an ASCII case mapping, and joined to #room with no reply yet.
    private static async Task<Loopback> JoinedAsync()
    {
        var loopback = await Loopback.ConnectAsync();
        loopback.Client.Connected += (_, _) => loopback.Client.Join("#room");
        await loopback.Server.RegisterAsync([], ["CHANTYPES=#", "PREFIX=(ov)@+", "CASEMAPPING=ascii"]);
        await loopback.Server.ReadUntilAsync("JOIN #room");
        await loopback.Server.SendAsync(":me!u@h JOIN #room");
        await loopback.Server.SyncAsync(passOverOtherLines: true);
        return loopback;
    }

    // The pool's addresses, the members and the listed names as the user-list event finds them.
    private static List<(string Pool, string Members, string Listed)> RecordAtTheUserList(Loopback loopback)
    {
        var seen = new List<(string, string, string)>();
        loopback.Client.UserListReceived += (_, e) => seen.Add((
            string.Join(" ", loopback.Client.Users.Snapshot().Select(u => u.FullAddress)),
            string.Join(" ", e.Channel.Members.Snapshot()),
            e.Channel.Users.ToString()));
        return seen;
    }
}
