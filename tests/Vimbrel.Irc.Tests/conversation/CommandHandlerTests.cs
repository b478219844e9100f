using Vimbrel.Irc.Conversation;
using Vimbrel.Irc.Tests.Pool;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation;

/// <summary>The handler of the last line's command, matched to the next line by the command's bytes.</summary>
public sealed class CommandHandlerTests
{
    [Theory]
    [InlineData("PRIVMSG", "PRIVMSG", true)]
    [InlineData("PRIVMSG", "PRIVMSX", false)]
    [InlineData("PRIVMSG", "privmsg", false)]
    [InlineData("PRIVMSG", "PRIVMS", false)]
    [InlineData("A", "A\0", false)]
    [InlineData("ABCDEFGHI", "ABCDEFGHJ", false)]
    [InlineData("ABCDEFGHIJKLMNOP", "ABCDEFGHIJKLMNOP", true)]
    [InlineData("ABCDEFGHIJKLMNOP", "ABCDEFGHIJKLMNOQ", false)]
    [InlineData("ABCDEFGHIJKLMNOP", "ABCDEFGHIJKLMNOPQ", false)]
    public void A_command_is_matched_byte_for_byte(string remembered, string asked, bool matches)
    {
        var handler = CommandHandler.For(System.Text.Encoding.UTF8.GetBytes(remembered), null);

        Assert.Equal(matches, handler!.Names(System.Text.Encoding.UTF8.GetBytes(asked)));
    }

    [Fact]
    public void A_command_too_long_to_pack_is_not_remembered() =>
        Assert.Null(CommandHandler.For("ABCDEFGHIJKLMNOPQ"u8, null));

    // Commands in turn, in both letter cases, unknown ones and overlong ones between them: each
    // line reaches its own command's handler, never the last line's.
    [Fact]
    public void Each_line_reaches_its_own_commands_handler()
    {
        var texts = new List<string>();
        var client = PoolRulesTests.Fed(":me!~u@client.test JOIN #room");
        client.PrivateMessageReceived += (_, e) => texts.Add(e.Text);
        string[] lines =
        [
            ":a!u@h PRIVMSG #room :1", ":a!u@h privmsg #room :2", ":a!u@h PRIVMSGS #room :no", ":a!u@h PRIVMSG #room :3",
            ":a!u@h ABCDEFGHIJKLMNOPQRSTU #room :no", ":irc.test 353 me = #room :x y", ":a!u@h PRIVMSG #room :4",
            ":a!u@h ABCDEFGHIJKLMNOPQRSTU #room :no", ":b!u@h PRIVMSG #room :5",
        ];
        foreach (var line in lines)
        {
            client.HandleIncomingLine(line);
        }

        Assert.Equal(["1", "2", "3", "4", "5"], texts);
        Assert.NotNull(client.Users.Find("x"));
    }
}
