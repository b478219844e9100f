/*
 * Checks how LineTemplate fills the numbered places of an outgoing line, and that it refuses text
 * that would not stay one line.
 */
using Vimbrel.Irc.Parsing;
using Xunit;

namespace Vimbrel.Irc.Tests.Parsing;

public sealed class LineTemplateTests
{
    /// <summary>
    /// Only {n} and {n:D} are places; other braces stay as written. Inserted text is not scanned
    /// again, so "{0}" inside an argument survives. A null argument gives nothing, and an unused
    /// one is ignored.
    /// </summary>
    [Theory]
    [InlineData("NICK {0}", new object[] { "me" }, "NICK me")]
    [InlineData("USER {0} hostname servername :{1}", new object[] { "u", "r" }, "USER u hostname servername :r")]
    [InlineData("PRIVMSG {0} :{1}", new object[] { "#c", "{0} and {{ and {1:D}" }, "PRIVMSG #c :{0} and {{ and {1:D}")]
    [InlineData("X {1} {0} {1}", new object[] { "a", "b" }, "X b a b")]
    [InlineData("MODE {0} {2:D}", new object[] { "#c", "x", 42 }, "MODE #c 42")]
    [InlineData("A {x} {} {0 } {0:X} { {", new object[] { "v" }, "A {x} {} {0 } {0:X} { {")]
    [InlineData("CAP END", new object[0], "CAP END")]
    [InlineData("N :{0}", new object?[] { null }, "N :")]
    public void Format_inserts_argument_text_unchanged(string template, object?[] args, string expected)
    {
        Assert.Equal(expected, LineTemplate.Format(template, args));
    }

    [Fact]
    public void Format_refuses_a_missing_argument()
    {
        Assert.Throws<FormatException>(() => LineTemplate.Format("A {1}", ["only one"]));
    }

    /// <summary>
    /// A line break ends an IRC message, so text after one would reach the server as a separate
    /// command.
    /// </summary>
    [Theory]
    [InlineData("a\rb")]
    [InlineData("a\nb")]
    [InlineData("a\0b")]
    [InlineData("\r\n")]
    public void EnsureSingleLine_refuses_line_breaks_and_nul(string line)
    {
        Assert.Throws<ArgumentException>(() => LineTemplate.EnsureSingleLine(line));
    }
}
