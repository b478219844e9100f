/*
 * Feeds raw server lines to a client and compares the user pool and the members of a channel as
 * joined text, so both order and letter case count. The mapping reaches the client as a 005 line,
 * sent either before the users it concerns or after them. In the second case users and members
 * already held apart must be merged when the line is handled.
 */
using Vimbrel.Irc.Conversation;
using Vimbrel.Irc.Pool;
using Xunit;

namespace Vimbrel.Irc.Tests.Pool;

/// <summary>
/// Nicknames as the server compares them: exact text until its support list names a CASEMAPPING,
/// then folded by it, each user keeping the letter case it was first seen in.
/// </summary>
public sealed class CaseMappingTests
{
    private const string Joined = ":me!~u@client.test JOIN #room";

    private static string Support(string mapping) => $":irc.test 005 me CHANTYPES=# CASEMAPPING={mapping} :are supported by this server";

    private static string Pool(IrcClient client) => string.Join(" ", client.Users.Snapshot().Select(u => u.FullAddress));

    private static string Members(IrcClient client) => string.Join(" ", client.FindChannel("#room")!.Members.Snapshot());

    /// <summary>
    /// The expected pool shows which parts survive a match: under ascii, "Bob!b@h" followed by
    /// "bOB!x@y" leaves "Bob!x@y", the nickname as first seen with the address of the later line.
    /// </summary>
    [Theory]
    [InlineData("no mapping named: exact text", null, ":Bob!b@h PRIVMSG #room :a|:bob!b@h PRIVMSG #room :b", "me!~u@client.test Bob!b@h bob!b@h")]
    [InlineData("ascii folds letters", "ascii", ":Bob!b@h PRIVMSG #room :a|:bOB!x@y PRIVMSG #room :b", "me!~u@client.test Bob!x@y")]
    [InlineData("ascii leaves brackets apart", "ascii", ":[a]!b@h PRIVMSG #room :a|:{a}!b@h PRIVMSG #room :b", "me!~u@client.test [a]!b@h {a}!b@h")]
    [InlineData("strict-rfc1459 folds brackets", "strict-rfc1459", ":[a]\\!b@h PRIVMSG #room :a|:{a}|!b@h PRIVMSG #room :b", "me!~u@client.test [a]\\!b@h")]
    [InlineData("strict-rfc1459 leaves ^ and ~ apart", "strict-rfc1459", ":a^!b@h PRIVMSG #room :a|:a~!b@h PRIVMSG #room :b", "me!~u@client.test a^!b@h a~!b@h")]
    [InlineData("rfc1459 folds ^ with ~", "rfc1459", ":a^!b@h PRIVMSG #room :a|:A~!b@h PRIVMSG #room :b", "me!~u@client.test a^!b@h")]
    [InlineData("an unknown mapping folds as rfc1459", "something-new", ":a^!b@h PRIVMSG #room :a|:A~!b@h PRIVMSG #room :b", "me!~u@client.test a^!b@h")]
    [InlineData("the own user in another case is the own user", "ascii", ":ME!~u@client.test PRIVMSG #room :a", "me!~u@client.test")]
    [InlineData("a quit in another case", "ascii", ":Bob!b@h PRIVMSG #room :a|:BOB!b@h QUIT :gone", "me!~u@client.test")]
    [InlineData("a rename that changes only the case keeps the user", "ascii", ":bob!b@h PRIVMSG #room :a|:bob!b@h NICK Bob", "me!~u@client.test Bob!b@h")]
    [InlineData("users known before the mapping that are one become one", null, ":Bob!b@h PRIVMSG #room :a|:bob!b@h PRIVMSG #room :b|" + ":irc.test 005 me CASEMAPPING=ascii :are supported", "me!~u@client.test Bob!b@h")]
    public void Users_are_one_under_the_servers_case_mapping(string why, string? mapping, string lines, string pool)
    {
        _ = why;
        // With no mapping given, no 005 line is put in front, so the client starts out comparing
        // exact text.
        var client = PoolRulesTests.Fed([.. mapping is null ? Array.Empty<string>() : [Support(mapping)], Joined, .. lines.Split('|')]);

        Assert.Equal(pool, Pool(client));
        // An address holds no space, so the number of space-separated parts is the number of users
        // expected.
        Assert.Equal(pool.Split(' ').Length, client.Users.Count);
    }

    [Fact]
    public void Channel_members_follow_the_mapping_and_keep_their_case()
    {
        var client = PoolRulesTests.Fed(Support("rfc1459"), Joined, ":irc.test 353 me = #room :@me Alice bob", ":irc.test 366 me #room :End of /NAMES list.");
        var joins = new List<bool>();
        // Subscribed only after the first lines are fed, so the own join leaves no entry in the
        // list.
        client.UserJoined += (_, e) => joins.Add(e.IsNewMember);

        foreach (var line in new[] { ":ALICE!a@h JOIN #room", ":BOB!b@h PART #room", ":alice!a@h NICK ALICE", ":Carol!c@h JOIN #room", ":carol!c@h QUIT :gone" })
        {
            client.HandleIncomingLine(line);
        }

        // ALICE is already a member as Alice, which gives false, and Carol is new, which gives
        // true. BOB's part then removes bob, the rename rewrites Alice as ALICE in her place, and
        // the quit of carol removes Carol.
        Assert.Equal([false, true], joins);
        Assert.Equal("me ALICE", Members(client));
        Assert.True(client.FindChannel("#room")!.Members.Contains("alice"));
    }

    [Fact]
    public void Members_listed_before_the_mapping_that_are_one_become_one()
    {
        var client = PoolRulesTests.Fed(Joined, ":irc.test 353 me = #room :me Bob bob carol", ":irc.test 366 me #room :End of /NAMES list.");
        Assert.Equal("me Bob bob carol", Members(client));

        client.HandleIncomingLine(Support("ascii"));

        // The member listed first keeps its place and case, so Bob stays and bob goes.
        Assert.Equal("me Bob carol", Members(client));
    }
}
