using Vimbrel.Irc;
using Xunit;

namespace Vimbrel.Irc.Tests.Channel;

public sealed class PendingQueriesTests
{
    [Fact]
    public void A_pending_key_refuses_a_second_query_until_its_end_takes_it()
    {
        var table = new PendingQueries();
        Assert.True(table.TryAdd(new WhoisQuery("me")));
        Assert.False(table.TryAdd(new WhoisQuery("me")));
        Assert.False(table.TryAdd(new WhoisQuery("ME")));
        Assert.NotNull(table.Take<WhoisQuery>("WHOIS me"));
        Assert.Null(table.Take<WhoisQuery>("WHOIS me"));
        Assert.True(table.TryAdd(new WhoisQuery("me")));
    }

    [Fact]
    public void An_end_of_WHO_takes_the_first_WHOX_query_for_its_target_in_any_letter_case()
    {
        var table = new PendingQueries();
        var first = WhoQuery.Whox("#Room", WhoPurpose.Channel, WhoFields.Nickname, 3);
        var second = WhoQuery.Whox("#room", WhoPurpose.Channel, WhoFields.Nickname | WhoFields.Account, 4);
        var other = WhoQuery.Whox("#roomier", WhoPurpose.Channel, WhoFields.Nickname, 5);
        Assert.True(table.TryAdd(other));
        Assert.True(table.TryAdd(first));
        Assert.True(table.TryAdd(second));

        Assert.Same(first, table.TakeWhoFor("#room"));
        Assert.Same(second, table.TakeWhoFor("#ROOM"));
        Assert.Null(table.TakeWhoFor("#room"));
        Assert.Same(other, table.FindWhox(5));
        Assert.Null(table.FindWhox(3));
    }

    [Fact]
    public void Plain_WHO_replies_go_to_every_plain_query_and_its_end_to_the_one_for_the_target()
    {
        var table = new PendingQueries();
        var channel = WhoQuery.Plain("#room", WhoPurpose.Channel);
        var joiner = WhoQuery.Plain("bob", WhoPurpose.Joiner);
        table.TryAdd(channel);
        table.TryAdd(joiner);
        table.TryAdd(new WhoisQuery("me"));

        Assert.Equal([channel, joiner], table.PlainWhoQueries());
        Assert.Same(joiner, table.TakeWhoFor("bob"));
        Assert.Equal([channel], table.PlainWhoQueries());
        Assert.Equal(2, table.Count);
    }
}
