using Vimbrel.Irc.Pool;
using Xunit;

namespace Vimbrel.Irc.Tests.Pool;

/// <summary>
/// The members a names reply leaves, made at its end from the hashes the pool made of its names as
/// they came: the own user first, a name listed twice once, names that the server's case mapping
/// makes one once, also when the mapping arrives in the middle of the reply.
/// </summary>
public sealed class NamesReplyMembersTests
{
    private const string Joined = ":me!~u@client.test JOIN #room";
    private const string End = ":irc.test 366 me #room :End of /NAMES list.";

    private const string Ascii = ":irc.test 005 me CHANTYPES=# CASEMAPPING=ascii :are supported by this server";

    [Theory]
    [InlineData("the own user listed last comes first", ":irc.test 353 me = #room :alice bob @me", "me alice bob", "alice, bob, me")]
    [InlineData("the own user left out stays a member, first", ":irc.test 353 me = #room :alice bob", "me alice bob", "alice, bob")]
    [InlineData("a name listed twice is one member", ":irc.test 353 me = #room :alice bob|:irc.test 353 me = #room :+alice carol", "me alice bob carol", "alice, bob, alice, carol")]
    [InlineData("the own user in another case under the mapping",
        Ascii + "|:irc.test 353 me = #room :alice ME bob", "me alice bob", "alice, me, bob")]
    [InlineData("names the mapping makes one", Ascii + "|:irc.test 353 me = #room :Alice alice ALICE bob", "me Alice bob", "Alice, Alice, Alice, bob")]
    [InlineData("the mapping arriving in the middle of the reply",
        ":irc.test 353 me = #room :Alice bob|" + Ascii + "|:irc.test 353 me = #room :alice carol", "me Alice bob carol", "Alice, bob, Alice, carol")]
    [InlineData("a reply after a reply replaces the members",
        ":irc.test 353 me = #room :alice bob|" + End + "|:irc.test 353 me = #room :carol", "me carol", "carol")]
    public void A_names_reply_leaves_each_member_once_the_own_user_first(string why, string lines, string members, string listed)
    {
        _ = why;
        var client = PoolRulesTests.Fed([Joined, .. lines.Split('|'), End]);

        var channel = client.FindChannel("#room")!;
        Assert.Equal(members, string.Join(" ", channel.Members.Snapshot()));
        Assert.Equal(members.Split(' ').Length, channel.Members.Count);
        Assert.All(members.Split(' '), name => Assert.True(channel.Members.Contains(name)));
        Assert.Equal(listed, channel.Users.ToString());
    }

    // The own user is always a member once its join is echoed; a channel's record on its own shows
    // the other half of the rule: a reply that leaves out a user who is not a member has it not.
    [Theory]
    [InlineData("alice bob", "", "alice bob")]
    [InlineData("alice me bob", "", "me alice bob")]
    [InlineData("alice bob", "me", "me alice bob")]
    [InlineData("", "me", "me")]
    [InlineData("", "", "")]
    public void The_own_user_is_a_member_after_the_reply_when_listed_or_a_member_before(string listed, string memberBefore, string members)
    {
        var channel = new IrcChannel("#room");
        if (memberBefore.Length > 0)
        {
            channel.Members.Add(memberBefore);
        }

        foreach (var name in listed.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            channel.AddListedName(name, NicknameCases.Hash(name, NicknameCase.Exact), NicknameCase.Exact);
        }

        channel.EndNamesReply("me");

        Assert.Equal(members, string.Join(" ", channel.Members.Snapshot()));
        Assert.Equal(members.Length == 0 ? 0 : members.Split(' ').Length, channel.Members.Count);
        Assert.Equal(members.Contains("me", StringComparison.Ordinal), channel.Members.Contains("me"));
    }
}
