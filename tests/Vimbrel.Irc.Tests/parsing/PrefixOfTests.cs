using System.Text;
using Vimbrel.Irc.Parsing;
using Xunit;

namespace Vimbrel.Irc.Tests.Parsing;

/// <summary>The prefix of a coming line, found without parsing it, for the sender cache to fetch ahead.</summary>
public sealed class PrefixOfTests
{
    // Whole lines: the prefix is the one the parser finds (none when it finds none or refuses).
    [Theory]
    [InlineData("@time=1;msgid=2 :nick!~u@host PRIVMSG #c :hi")]
    [InlineData(":nick!~u@host PRIVMSG #c :hi")]
    [InlineData("   :server.test 001 me :hi")]
    [InlineData("@a=b    :n PING x")]
    [InlineData("PING :x")]
    [InlineData("@a=b PING :x")]
    [InlineData(": PRIVMSG #c :x")]
    [InlineData("@a=b :n")]
    [InlineData(":ni\u00e9ck!u@h PRIVMSG #c :x")]
    public void The_prefix_of_a_whole_line_is_the_parsers(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line);
        string? parsed;
        try
        {
            parsed = IrcMessage.Parse(bytes).Prefix;
        }
        catch (FormatException)
        {
            parsed = null;
        }

        Assert.Equal(parsed ?? "", Encoding.UTF8.GetString(LineBytes.PrefixOf(bytes)));
    }

    // What follows a line in the read buffer: the next line runs on into the ones after it, or
    // stops short.
    [Theory]
    [InlineData(":a!u@h PRIVMSG #c :x\r\n:b!u@h PRIVMSG #c :y\r\n", "a!u@h")]
    [InlineData("@t=1 :a!u@h PRIV", "a!u@h")]
    [InlineData("@t=1 :a!u@h", "")]
    [InlineData("@t=1;msgid=", "")]
    [InlineData("\r\n:a!u@h PRIVMSG #c :x", "")]
    [InlineData("", "")]
    public void The_prefix_of_a_coming_line_is_found_where_it_is_whole(string ahead, string prefix)
    {
        var bytes = Encoding.UTF8.GetBytes(ahead);

        Assert.Equal(prefix, Encoding.UTF8.GetString(LineBytes.PrefixOf(bytes)));
    }
}
