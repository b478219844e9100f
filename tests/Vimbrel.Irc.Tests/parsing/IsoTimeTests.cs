/*
 * Checks IsoTime.TryRead on bare texts and ServerTimeTag.Read on the time tag of whole messages.
 * An accepted text is compared with what DateTimeOffset.Parse makes of it, so the rows need no
 * expected instants; a refused one is checked only for the false result.
 */
using System.Globalization;
using Vimbrel.Irc.Parsing;
using Xunit;

namespace Vimbrel.Irc.Tests.Parsing;

// The reader of the server-time forms agrees with the general parser wherever it answers, and
// takes nothing else for a time.
public sealed class IsoTimeTests
{
    /// <summary>
    /// Seconds and a zone are required, and a fraction, if begun, has one to nine digits. Nine are
    /// finer than the 100 ns tick, so the reader must round as the general parser does. 1900 has no
    /// 29 February and 2000 has one, hence the rows on both sides of those month ends.
    /// </summary>
    [Theory]
    [InlineData("2024-05-01T12:00:00.000Z", true)]
    [InlineData("2026-12-23T17:05:09.250Z", true)]
    [InlineData("2024-02-29T23:59:59.999Z", true)]
    [InlineData("0001-01-01T00:00:00.000Z", true)]
    [InlineData("0001-03-01T00:00:00.001Z", true)]
    [InlineData("1900-02-28T23:59:59.999Z", true)]
    [InlineData("1900-03-01T00:00:00.000Z", true)]
    [InlineData("2000-02-29T12:00:00.000Z", true)]
    [InlineData("2000-03-01T00:00:00.000Z", true)]
    [InlineData("1969-12-31T23:59:59.999Z", true)]
    [InlineData("2024-01-31T00:00:00.000Z", true)]
    [InlineData("9999-12-31T23:59:59.999Z", true)]
    [InlineData("2023-02-29T00:00:00.000Z", false)]
    [InlineData("2024-13-01T00:00:00.000Z", false)]
    [InlineData("2024-05-01T24:00:00.000Z", false)]
    [InlineData("2016-12-31T23:59:60.000Z", false)]
    [InlineData("2024-05-01T12:00:00Z", true)]
    [InlineData("2024-05-01T12:00:00.5Z", true)]
    [InlineData("2024-05-01T12:00:00.123456789Z", true)]
    [InlineData("2024-05-01T12:00:00.000+01:00", true)]
    [InlineData("2024-05-01T00:30:00-02:30", true)]
    [InlineData("2024-05-01T12:00:00.Z", false)]
    [InlineData("2024-05-01T12:00:00.1234567890Z", false)]
    [InlineData("2024-05-01T12:00:00+1:00", false)]
    [InlineData("2024-05-01T12:00:00+15:00", false)]
    [InlineData("2024-05-01T12:00:00", false)]
    [InlineData("2024-05-01T12:00Z", false)]
    [InlineData("2024-05-01", false)]
    [InlineData("10/11/12", false)]
    [InlineData("10/11/2012 10:11:12", false)]
    [InlineData("Tue, 01 May 2024 12:00:00 GMT", false)]
    [InlineData("20240501T120000Z", false)]
    [InlineData("2024-05-01 12:00:00.000Z", false)]
    [InlineData("2024-05-01T12:0a:00.000Z", false)]
    [InlineData("２０２４-05-01T12:00:00.000Z", false)]
    [InlineData("", false)]
    public void Reads_exactly_the_server_time_forms_and_agrees_with_the_general_parser(string text, bool read)
    {
        Assert.Equal(read, IsoTime.TryRead(text, out var time));
        if (read)
        {
            var general = DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
            Assert.Equal(general, time);
            // DateTimeOffset equality compares instants and ignores offsets, so the zero offset
            // needs its own check.
            Assert.Equal(TimeSpan.Zero, time.Offset);
        }
    }

    /// <summary>
    /// 13:00 at +01:00 reads as 12:00 UTC. The \s in the last row unescapes to a space, which is
    /// refused where the T belongs.
    /// </summary>
    [Theory]
    [InlineData("@time=2024-05-01T12:00:00.000Z :a!b@c PRIVMSG #r :x", "2024-05-01T12:00:00.0000000+00:00")]
    [InlineData("@time=2024-05-01T13:00:00+01:00 :a!b@c PRIVMSG #r :x", "2024-05-01T12:00:00.0000000+00:00")]
    [InlineData("@time=garbage :a!b@c PRIVMSG #r :x", null)]
    [InlineData("@time=10/11/12 :a!b@c PRIVMSG #r :x", null)]
    [InlineData(@"@time=2024-05-01\s12:00:00Z :a!b@c PRIVMSG #r :x", null)]
    public void The_time_tag_reads_only_the_forms_it_defines(string line, string? expected)
    {
        var time = ServerTimeTag.Read(IrcMessage.Parse(line));
        Assert.Equal(expected, time?.ToString("o", CultureInfo.InvariantCulture));
    }
}
