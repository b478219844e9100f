/*
 * Checks the table of unanswered WHOIS and WHO queries without a client or server. A query enters
 * by TryAdd, or by TryAddWhox, which draws a token and passes it to the caller's factory. Reply
 * lines look a query up with FindPlainWho or FindWhox and leave it in place, while end lines
 * remove it with Take or TakeWhoFor, which frees its key or token for another.
 */
using Vimbrel.Irc.Conversation.Channel;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Channel;

public sealed class PendingQueriesTests
{
    [Fact]
    public void A_pending_key_refuses_a_second_query_until_its_end_takes_it()
    {
        var table = new PendingQueries(new Random(1));
        Assert.True(table.TryAdd(new WhoisQuery("me")));
        Assert.False(table.TryAdd(new WhoisQuery("me")));
        // Letter case does not make a new key: WHOIS ME counts as the pending WHOIS me.
        Assert.False(table.TryAdd(new WhoisQuery("ME")));
        Assert.NotNull(table.Take<WhoisQuery>("WHOIS me"));
        Assert.Null(table.Take<WhoisQuery>("WHOIS me"));
        Assert.True(table.TryAdd(new WhoisQuery("me")));
    }

    [Fact]
    public void An_end_of_WHO_takes_the_first_WHOX_query_for_its_target_in_any_letter_case()
    {
        var table = new PendingQueries(new Random(1));
        var first = WhoQuery.Whox("#Room", WhoPurpose.Channel, WhoFields.Nickname, 3);
        var second = WhoQuery.Whox("#room", WhoPurpose.Channel, WhoFields.Nickname | WhoFields.Account, 4);
        var other = WhoQuery.Whox("#roomier", WhoPurpose.Channel, WhoFields.Nickname, 5);
        Assert.True(table.TryAdd(other));
        Assert.True(table.TryAdd(first));
        // Accepted although its target equals the first one's but for case; the two differ in
        // fields and token, and the end lines below take them in the order they were added.
        Assert.True(table.TryAdd(second));

        Assert.Same(first, table.TakeWhoFor("#room"));
        Assert.Same(second, table.TakeWhoFor("#ROOM"));
        Assert.Null(table.TakeWhoFor("#room"));
        // The query for #roomier was added first yet is still pending, so targets are compared
        // whole and not by their beginning.
        Assert.Same(other, table.FindWhox(5, ["me", "5", "nick"])?.Query);
        Assert.Null(table.FindWhox(3, ["me", "3", "nick"]));
    }

    // Each row: the plain queries pending, a 352's channel and nickname, and the one query it
    // belongs to (none: the reply is nobody's).
    [Theory]
    [InlineData("#room bob", "#room", "eve", "#room")]
    [InlineData("#room bob", "#room", "bob", "bob")]
    [InlineData("#room bob", "*", "bob", "bob")]
    [InlineData("#room bob", "#other", "eve", "")]
    [InlineData("bob", "#room", "eve", "")]
    [InlineData("#ROOM BOB", "#room", "eve", "#ROOM")]
    public void A_plain_WHO_reply_belongs_to_the_query_for_its_nickname_or_else_its_channel(string pending, string channel, string nickname, string expected)
    {
        var table = new PendingQueries(new Random(1));
        foreach (var target in pending.Split(' '))
        {
            table.TryAdd(WhoQuery.Plain(target, target.StartsWith('#') ? WhoPurpose.Channel : WhoPurpose.Joiner));
        }

        table.TryAdd(new WhoisQuery("eve"));

        Assert.Equal(expected, table.FindPlainWho(channel, nickname)?.Target ?? string.Empty);
        // Looking up removes nothing: with #room and bob pending, the count stays 2 + 1 = 3.
        Assert.Equal(pending.Split(' ').Length + 1, table.Count);
    }

    [Fact]
    public void WHOX_tokens_are_unique_among_the_pending_queries_and_come_free_when_a_query_ends()
    {
        var table = new PendingQueries(new Random(7));
        var tokens = new Dictionary<int, string>();
        for (var i = 0; i < WhoxTokens.Count; i++)
        {
            var target = "u" + i;
            var query = table.TryAddWhox(token => WhoQuery.Whox(target, WhoPurpose.Joiner, WhoFields.Nickname | WhoFields.Account, token));
            // TryAdd fails on a token already seen, and no query ends inside the loop, so this
            // shows that the pending queries share none.
            Assert.True(tokens.TryAdd(query!.Token!.Value, target));
        }

        Assert.Equal(Enumerable.Range(0, WhoxTokens.Count), tokens.Keys.Order());

        // Every token held: a freed one is the only one the next query can draw.
        Assert.NotNull(table.TakeWhoFor("u500"));
        var freed = tokens.Single(pair => pair.Value == "u500").Key;
        var next = table.TryAddWhox(token => WhoQuery.Whox("late", WhoPurpose.Joiner, WhoFields.Nickname | WhoFields.Account, token));
        Assert.Equal(freed, next!.Token);
    }

    // Two joiner queries holding one token (all 999 were in use) and a channel query on another
    // token: a reply goes by token and nickname, the channel query takes any nickname.
    [Theory]
    [InlineData("7 eve eve-acct", "eve")]
    [InlineData("7 BOB bob-acct", "bob")]
    [InlineData("7 zed zed-acct", "")]
    [InlineData("8 u h zed zed-acct", "#room")]
    [InlineData("8 zed zed-acct", "")]
    [InlineData("9 eve eve-acct", "")]
    public void A_WHOX_reply_goes_to_the_query_of_its_token_and_nickname(string reply, string expected)
    {
        var table = new PendingQueries(new Random(1));
        table.TryAdd(WhoQuery.Whox("bob", WhoPurpose.Joiner, WhoFields.Nickname | WhoFields.Account, 7));
        table.TryAdd(WhoQuery.Whox("eve", WhoPurpose.Joiner, WhoFields.Nickname | WhoFields.Account, 7));
        // Four fields are asked for, so a reply must bring four values after its token: "8 u h zed
        // zed-acct" does, while "8 zed zed-acct" has two and finds no query.
        table.TryAdd(WhoQuery.Whox("#room", WhoPurpose.Channel, WhoFields.UserName | WhoFields.Host | WhoFields.Nickname | WhoFields.Account, 8));
        // Puts the client's nickname in front, so the token is at index 1: "7 BOB bob-acct"
        // becomes me, 7, BOB, bob-acct, and the nickname picks bob's query over eve's.
        var parameters = (string[])["me", .. reply.Split(' ')];

        var found = table.FindWhox(int.Parse(parameters[1], System.Globalization.CultureInfo.InvariantCulture), parameters);

        Assert.Equal(expected, found?.Query.Target ?? string.Empty);
    }
}
