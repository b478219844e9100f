/*
 * Checks the WHO lines that WhoQuery builds, through their key, template and arguments, and how a
 * query's own field set decides which user detail each parameter of a reply fills.
 */
using Vimbrel.Irc.Conversation.Channel;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Channel;

public sealed class WhoQueryTests
{
    // Field sets as numbers, since the field type is the library's own: user name, host, nickname
    // and account for the channel; nickname and account for a joiner.
    private const int ChannelFields = 4 | 16 | 64 | 1024;
    private const int JoinerFields = 64 | 1024;

    [Theory]
    [InlineData(ChannelFields, "hntua", "WHO #room 17 1109")]
    [InlineData(JoinerFields, "nta", "WHO #room 17 1089")]
    [InlineData(8190, "cdfhilnrstuao", "WHO #room 17 8191")]
    public void WHOX_letters_follow_the_line_order_and_the_key_holds_the_field_number(int fields, string letters, string key)
    {
        // The key's number is the field set plus one: 4 + 16 + 64 + 1024 is 1108 and gives 1109.
        // The letters likewise hold a t beyond the requested fields.
        var query = WhoQuery.Whox("#room", WhoPurpose.Channel, (WhoFields)fields, 17);
        Assert.Equal(key, query.Key);
        Assert.Equal("WHO {0} {1}%{2},{3}", query.Template);
        Assert.Equal(["#room", "", letters, 17], query.Arguments);
    }

    [Fact]
    public void The_plain_form_asks_for_the_target_alone()
    {
        // The braces in the target must stay in the arguments, or the template would gain a
        // placeholder.
        var query = WhoQuery.Plain("{nick}", WhoPurpose.Joiner);
        Assert.Equal("WHO {nick}", query.Key);
        Assert.Equal("WHO {0}", query.Template);
        Assert.Equal(["{nick}"], query.Arguments);
    }

    [Theory]
    [InlineData(ChannelFields, new[] { "me", "5", "~u", "host", "bob", "acct" }, "bob", "~u", "host", "acct")]
    [InlineData(JoinerFields, new[] { "me", "5", "bob", "0" }, "bob", null, null, "0")]
    public void A_WHOX_reply_is_read_in_reply_order(int fields, string[] parameters, string nick, string? user, string? host, string account)
    {
        // After "me" and the token 5 come user name, host, nickname and account, not the order of
        // the letters; a field not asked for stays null.
        var listed = WhoQuery.Whox("#room", WhoPurpose.Channel, (WhoFields)fields, 5).ReadWhoxReply(parameters);
        Assert.Equal(new WhoReplyUser(nick, user, host, null, account), listed);
    }

    [Fact]
    public void A_WHOX_reply_short_of_fields_is_not_read()
    {
        // One value for four fields gives null, not a partly filled user.
        Assert.Null(WhoQuery.Whox("#room", WhoPurpose.Channel, (WhoFields)ChannelFields, 5).ReadWhoxReply(["me", "5", "~u"]));
    }
}
