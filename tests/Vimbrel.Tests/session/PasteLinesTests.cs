/*
 * Checks that pasted text is cut at CR LF, LF, CR, U+2028 and U+2029 alike, that CR LF counts as
 * one break, and that empty lines vanish while a line of spaces stays with its spaces.
 */
using Vimbrel.Session;
using Xunit;

namespace Vimbrel.Tests.Session;

public sealed class PasteLinesTests
{
    // Lines are written joined by "|".
    [Theory]
    [InlineData("one line", "one line")]
    [InlineData("a\r\nb", "a|b")]
    [InlineData("a\nb", "a|b")]
    [InlineData("a\rb", "a|b")]
    [InlineData("a\u2028b\u2029c", "a|b|c")]
    [InlineData("a\r\n\r\nb\n\n\nc\r\r", "a|b|c")]
    [InlineData("\n\r\n first\n  \nlast \n", " first|  |last ")]
    [InlineData("\n\r\n\u2028", "")]
    [InlineData("mixed\r\nCR LF\nLF\rCR\u2028LS\u2029PS", "mixed|CR LF|LF|CR|LS|PS")]
    public void Every_kind_of_line_break_ends_a_line_and_empty_lines_are_dropped(string text, string expected)
    {
        Assert.Equal(expected, string.Join('|', PasteLines.Split(text)));
    }
}
