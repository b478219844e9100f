/*
 * Checks that a private message event keeps its text, raw bytes, channel flag and server time
 * apart and stable, whether it is built from kept UTF-8 bytes or from a ready string.
 */
using System.Text;
using Vimbrel.Irc.Conversation;
using Vimbrel.Irc.Parsing;
using Vimbrel.Irc.Pool;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation;

/// <summary>The message event's packed parts: the channel flag beside the text's length, the
/// bytes beside the string made from them.</summary>
public sealed class PrivateMessageEventArgsTests
{
    private static readonly UserEntry Sender = new("bob", "b", "h");

    [Theory]
    [InlineData("", true)]
    [InlineData("", false)]
    [InlineData("x", true)]
    [InlineData("é€😀 and more", false)]
    [InlineData(null, true)]
    public void Text_bytes_and_channel_flag_stay_apart(string? text, bool isChannel)
    {
        // The null row stands for a long text of 1022 characters.
        text ??= new string('y', 1022);
        var chunk = new byte[16 * 1024];
        var utf8 = Encoding.UTF8.GetBytes(text);
        // The text starts at offset 100, so code that ignored the offset would read zero bytes.
        utf8.CopyTo(chunk, 100);
        var e = new PrivateMessageEventArgs(Sender, "#room", new KeptText(chunk, 100, utf8.Length), isChannel, null);

        Assert.Equal(isChannel, e.IsChannelMessage);
        Assert.True(e.TryGetTextUtf8(out var before));
        Assert.Equal(utf8, before.ToArray());
        Assert.Equal(text, e.Text);
        Assert.Same(e.Text, e.Text);
        // The bytes are read again because the first use of Text makes the string, which must not
        // displace them.
        Assert.True(e.TryGetTextUtf8(out var after));
        Assert.Equal(utf8, after.ToArray());
        Assert.Null(e.ServerTime);
    }

    [Fact]
    public void The_public_constructor_reads_the_time_of_its_message_at_once()
    {
        var line = IrcMessage.ForRefilling(1024);
        line.Refill("@time=2024-05-01T12:00:00.000Z :bob!b@h PRIVMSG #room :hi"u8);
        var e = new PrivateMessageEventArgs(Sender, "#room", "hi", true, line);
        // Refilling changes the same message object, so a time read only on demand would come out
        // as 2030.
        line.Refill("@time=2030-01-01T00:00:00.000Z :bob!b@h PRIVMSG #room :later"u8);

        Assert.Equal(new DateTimeOffset(2024, 5, 1, 12, 0, 0, TimeSpan.Zero), e.ServerTime);
        Assert.False(e.TryGetTextUtf8(out _));
        Assert.Equal("hi", e.Text);
    }
}
