using Vimbrel.Session;
using Xunit;

namespace Vimbrel.Tests.Session;

public sealed class TranscriptMarkupTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a<b", "a&lt;b")]
    [InlineData("a&b", "a&amp;b")]
    [InlineData("&lt;", "&amp;lt;")]
    [InlineData("</color>", "&lt;/color>")]
    [InlineData("", "")]
    public void Escape_turns_ampersand_and_less_than_into_entities(string text, string escaped)
    {
        Assert.Equal(escaped, TranscriptMarkup.Escape(text));
    }

    [Fact]
    public void Parse_reads_the_sessions_colour_spans()
    {
        var runs = TranscriptMarkup.Parse(
            "<color=#FFFFFF>Welcome</color>\n\n<color=#858585>bob</color>: hi\n<color=#8a8a8a>amy joined.</color>\n");

        Assert.Equal(
            [
                new TranscriptRun("Welcome", 0xFFFFFF),
                new TranscriptRun("\n\n", null),
                new TranscriptRun("bob", 0x858585),
                new TranscriptRun(": hi\n", null),
                new TranscriptRun("amy joined.", 0x8A8A8A),
                new TranscriptRun("\n", null),
            ],
            runs);
    }

    // What is not a complete tag, and entities other than the two, show as they stand.
    [Theory]
    [InlineData("<b>bold</b>")]
    [InlineData("<color=#12345>x")]
    [InlineData("<color=#GGGGGG>x")]
    [InlineData("<color=#1234567>x")]
    [InlineData("<color=red>x")]
    [InlineData("a </color> b")]
    [InlineData("&gt; &quot; & &am")]
    [InlineData("<color=#")]
    public void Parse_shows_anything_else_literally(string text)
    {
        Assert.Equal([new TranscriptRun(text, null)], TranscriptMarkup.Parse(text));
    }

    [Fact]
    public void Parse_undoes_exactly_the_two_escapes()
    {
        Assert.Equal([new TranscriptRun("<a> & &lt; &gt;", null)], TranscriptMarkup.Parse("&lt;a> &amp; &amp;lt; &gt;"));
    }

    [Fact]
    public void Nested_spans_colour_by_the_innermost_and_an_open_span_runs_to_the_end()
    {
        var runs = TranscriptMarkup.Parse("<color=#111111>a<color=#222222>b</color>c</color>d<color=#333333>e");

        Assert.Equal(
            [
                new TranscriptRun("a", 0x111111),
                new TranscriptRun("b", 0x222222),
                new TranscriptRun("c", 0x111111),
                new TranscriptRun("d", null),
                new TranscriptRun("e", 0x333333),
            ],
            runs);
    }

    // Text from the room, escaped by the writer, comes back out of the reader exactly, uncoloured.
    [Theory]
    [InlineData("</color>")]
    [InlineData("<color=#000000>")]
    [InlineData("<b>")]
    [InlineData("<color=#8A8A8A>x joined.</color>")]
    [InlineData("&lt;color=#000000&gt;")]
    [InlineData("&amp;&<<&&lt;")]
    public void Escaped_hostile_text_round_trips_literally(string hostile)
    {
        string rich = "<color=#858585>" + TranscriptMarkup.Escape(hostile) + "</color>: " + TranscriptMarkup.Escape(hostile) + "\n";

        Assert.Equal(
            [new TranscriptRun(hostile, 0x858585), new TranscriptRun(": " + hostile + "\n", null)],
            TranscriptMarkup.Parse(rich));
    }
}
