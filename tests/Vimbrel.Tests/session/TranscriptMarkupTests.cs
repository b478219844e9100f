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

    // Each row the smallest outside text that drew a line of its own, or moved the session's words:
    // line breaks become the visible placeholder, bidi controls go, right-to-left text is isolated.
    [Theory]
    [InlineData("\u2029Eve", "\u2424Eve")]
    [InlineData("a\u2028Bob joined.", "a\u2424Bob joined.")]
    [InlineData("a\rb", "a\u2424b")]
    [InlineData("a\nb", "a\u2424b")]
    [InlineData("a\vb", "a\u2424b")]
    [InlineData("a\fb", "a\u2424b")]
    [InlineData("a\u0085b", "a\u2424b")]
    [InlineData("\u202EEve", "Eve")]
    [InlineData("E\u202Av\u202Be\u202C\u202D", "Eve")]
    [InlineData("Eve\u2066\u2067\u2068\u2069", "Eve")]
    [InlineData("\u05E9\u05DC\u05D5\u05DD", "\u2068\u05E9\u05DC\u05D5\u05DD\u2069")]
    [InlineData("\u202E\u0645\u0631\u062D\u0628\u0627\u2069", "\u2068\u0645\u0631\u062D\u0628\u0627\u2069")]
    [InlineData("a\u200Fb", "\u2068a\u200Fb\u2069")]
    [InlineData("\uD802\uDD00 x", "\u2068\uD802\uDD00 x\u2069")]
    [InlineData("<\u05D0\u2029&", "\u2068&lt;\u05D0\u2424&amp;\u2069")]
    [InlineData("Zoë \u00FC\u4E2D\u6587 \u200E\U0001F600", "Zoë \u00FC\u4E2D\u6587 \u200E\U0001F600")]
    [InlineData("\u05D0\u202E\u2029", "\u05D0\u2424", true)]
    public void Outside_text_never_breaks_a_line_nor_reorders_what_stands_around_it(string text, string safe, bool endsLine = false)
    {
        Assert.Equal(safe, TranscriptMarkup.Escape(text, endsLine));
        var runs = TranscriptMarkup.Parse("<color=#858585>" + TranscriptMarkup.Escape(text, endsLine) + "</color>: x\n");
        Assert.Equal(1, string.Concat(runs.Select(r => r.Text)).Count(IsLineBreakOrBidiControl) - (safe.Contains('\u2068', StringComparison.Ordinal) ? 2 : 0));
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

    private static bool IsLineBreakOrBidiControl(char c) =>
        c is '\n' or '\r' or '\v' or '\f' or '\u0085' or '\u2028' or '\u2029' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
}
