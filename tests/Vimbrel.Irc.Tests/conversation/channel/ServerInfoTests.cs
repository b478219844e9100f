/*
 * Feeds ServerInfo the parameters of a 005 line and reads back what it made of them. Applied wraps
 * the tokens in a leading target and a closing text, because Apply takes neither of these as a
 * token; the tests then check WHOX, the channel types, the status prefixes and the stored tokens.
 */
using Vimbrel.Irc.Conversation.Channel;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Channel;

public sealed class ServerInfoTests
{
    private static ServerInfo Applied(params string[] tokens)
    {
        var info = new ServerInfo();
        info.Apply(["me", .. tokens, "are supported by this server"]);
        return info;
    }

    [Theory]
    [InlineData("WHOX", true)]
    [InlineData("whox", true)]
    [InlineData("WHOX=1", false)]
    [InlineData("WHOX=", false)]
    [InlineData("NOWHOX", false)]
    public void Only_the_bare_WHOX_token_turns_WHOX_on(string token, bool whox) =>
        Assert.Equal(whox, Applied(token).WhoxSupported);

    /// <summary>
    /// An empty CHANTYPES leaves the starting types in force, and an empty target is no channel.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "#&", "#room", true)]
    [InlineData(new string[0], "#&", "&local", true)]
    [InlineData(new[] { "CHANTYPES=#" }, "#", "&local", false)]
    [InlineData(new[] { "CHANTYPES=#&+" }, "#&+", "+modeless", true)]
    [InlineData(new[] { "CHANTYPES=" }, "#&", "#room", true)]
    [InlineData(new[] { "CHANTYPES=#" }, "#", "bob", false)]
    [InlineData(new[] { "CHANTYPES=#" }, "#", "", false)]
    public void Channel_types_start_as_hash_and_ampersand_until_CHANTYPES_names_them(
        string[] tokens, string prefixes, string target, bool isChannel)
    {
        var info = Applied(tokens);
        Assert.Equal(prefixes, info.ChannelPrefixes);
        Assert.Equal(isChannel, info.IsChannel(target));
    }

    /// <summary>
    /// Letters and symbols pair by position, o with @ and v with +. Two letters with one symbol, or
    /// letters without parentheses, leave the whole starting set unchanged.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "ovhaq", "@+%&~")]
    [InlineData(new[] { "PREFIX=(ov)@+" }, "ov", "@+")]
    [InlineData(new[] { "PREFIX=(qaohv)~&@%+" }, "qaohv", "~&@%+")]
    [InlineData(new[] { "PREFIX=(ov)@" }, "ovhaq", "@+%&~")]
    [InlineData(new[] { "PREFIX=ov@+" }, "ovhaq", "@+%&~")]
    public void PREFIX_pairs_mode_letters_with_symbols_and_a_malformed_one_is_ignored(
        string[] tokens, string modes, string symbols)
    {
        var info = Applied(tokens);
        Assert.Equal(modes, info.PrefixModes);
        Assert.Equal(symbols, info.PrefixSymbols);
    }

    [Fact]
    public void Known_tokens_are_stored_split_at_the_first_equals_and_others_passed_over()
    {
        // Test=Net keeps its second equals sign, nicklen is found as NICKLEN, EXCEPTS without a
        // value gives an empty string, and SAFELIST is left out.
        var info = Applied("NETWORK=Test=Net", "nicklen=30", "EXCEPTS", "CASEMAPPING=rfc1459", "SAFELIST");
        Assert.Equal(
            new Dictionary<string, string> { ["NETWORK"] = "Test=Net", ["NICKLEN"] = "30", ["EXCEPTS"] = "", ["CASEMAPPING"] = "rfc1459" },
            info.Tokens);
    }

    [Fact]
    public void The_target_and_the_closing_text_of_the_line_are_no_tokens()
    {
        var info = new ServerInfo();
        // WHOX stands first and opens the last parameter, the two places that are skipped, so
        // NICKLEN=9 in the middle is the one token read.
        info.Apply(["WHOX", "NICKLEN=9", "WHOX are supported"]);
        Assert.False(info.WhoxSupported);
        Assert.Equal("9", info.Tokens["NICKLEN"]);
    }
}
