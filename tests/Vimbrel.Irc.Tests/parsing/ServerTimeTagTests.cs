using Vimbrel.Irc.Parsing;
using Xunit;

namespace Vimbrel.Irc.Tests.Parsing;

/// <summary>The server-time tag, read in place from the line's tag section.</summary>
public sealed class ServerTimeTagTests
{
    [Theory]
    [InlineData("@time=2024-05-01T12:00:00.000Z :n PRIVMSG #c :x", "2024-05-01T12:00:00.000Z")]
    [InlineData("@msgid=a;account=b;time=2024-05-01T12:00:01.500Z :n PRIVMSG #c :x", "2024-05-01T12:00:01.500Z")]
    [InlineData("@times=2024-05-01T12:00:00.000Z;time=2024-05-02T00:00:00Z :n PRIVMSG #c :x", "2024-05-02T00:00:00Z")]
    [InlineData(@"@time=2024-05-01T12:00:00.000\Z :n PRIVMSG #c :x", "2024-05-01T12:00:00.000Z")]
    [InlineData("@time=yesterday :n PRIVMSG #c :x", null)]
    [InlineData("@time :n PRIVMSG #c :x", null)]
    [InlineData("@xtime=2024-05-01T12:00:00Z :n PRIVMSG #c :x", null)]
    [InlineData(":n PRIVMSG #c :x", null)]
    [InlineData("@time=;time=2024-05-01T12:00:00.000Z :n PRIVMSG #c :x", null)]
    [InlineData("@time=2024-05-01T12:00:00.000Z;time=2025-01-01T00:00:00.000Z :n PRIVMSG #c :x", "2024-05-01T12:00:00.000Z")]
    [InlineData("@time=2024-02-30T12:00:00.000Z :n PRIVMSG #c :x", null)]
    [InlineData("@time=2024-05-01T12:00:00.000Zx :n PRIVMSG #c :x", null)]
    [InlineData("@time=2024-05-01T12:00:00.000é :n PRIVMSG #c :x", null)]
    [InlineData("@a=1;;time=2024-05-01T12:00:00.250Z :n PRIVMSG #c :x", "2024-05-01T12:00:00.250Z")]
    public void The_time_tag_reads_as_a_UTC_time_or_null(string line, string? expected)
    {
        // From the text, and from the bytes, where the usual form is read without decoding the tags.
        foreach (var message in new[] { IrcMessage.Parse(line), IrcMessage.Parse(System.Text.Encoding.UTF8.GetBytes(line)) })
        {
            var time = ServerTimeTag.Read(message);

            Assert.Equal(expected is null ? null : DateTimeOffset.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), time);
            Assert.True(time is null || time.Value.Offset == TimeSpan.Zero);
        }
    }

    [Fact]
    public void A_message_made_by_its_initializer_gives_its_time_tag()
    {
        var message = new IrcMessage { Tags = [new("time", "2024-05-01T12:00:00Z")], Command = "PRIVMSG", Parameters = ["#c", "x"] };

        Assert.Equal(new DateTimeOffset(2024, 5, 1, 12, 0, 0, TimeSpan.Zero), ServerTimeTag.Read(message));
    }

    // The reading thread's holder remembers the last time it read: each line must still get its
    // own, whichever of its bytes differ from the last (the milliseconds, the year, the hour), and
    // a line whose time does not read, or that has none, must not get the one before.
    [Fact]
    public void A_refilled_message_reads_each_line_its_own_time()
    {
        string[] times =
        [
            "2024-05-01T12:00:00.000Z", "2024-05-01T12:00:00.000Z", "2024-05-01T12:00:00.001Z", "2025-05-01T12:00:00.001Z",
            "2025-05-01T13:00:00.001Z", "2025-05-01T13:00:00.001X", "2025-05-01T13:00:00.001Z", "2025-02-30T13:00:00.001Z", "",
        ];
        var refilled = IrcMessage.ForRefilling(1024);
        foreach (var time in times)
        {
            var line = (time.Length == 0 ? "" : $"@msgid=1;time={time} ") + ":n!u@h PRIVMSG #c :x";
            refilled.Refill(System.Text.Encoding.UTF8.GetBytes(line));

            Assert.Equal(ServerTimeTag.Read(IrcMessage.Parse(line)), ServerTimeTag.Read(refilled));
        }
    }
}
