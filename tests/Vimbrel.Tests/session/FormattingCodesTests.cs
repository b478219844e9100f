/*
 * Reads raw text through FormattingCodes.Read and checks the plain text together with the spans
 * laid over it. The table test turns each result into one short string through Show and Colour, so
 * a row states text, positions, styles and colours at once. The other two check rules that hold
 * beyond single rows: the order and bounds of spans, and text without codes coming back untouched.
 */
using Vimbrel.Session;
using Xunit;

namespace Vimbrel.Tests.Session;

/// <summary>Formatting codes read into plain text and spans: every code consumed, the digits after colours as far as they belong to them.</summary>
public sealed class FormattingCodesTests
{
    private const TextStyle B = TextStyle.Bold;

    /// <summary>
    /// Writes a result as "text | start+length:style/foreground/background", with spans parted by
    /// spaces. Bold on the first nine characters reads "0+9:Bold/-/-"; with no spans, nothing
    /// follows the bar.
    /// </summary>
    private static string Show(FormattedText read) =>
        read.Text + " | " + string.Join(" ", read.Spans.Select(s =>
            $"{s.Start}+{s.Length}:{s.Style}/{Colour(s.Foreground)}/{Colour(s.Background)}"));

    /// <summary>
    /// -1 means no colour and shows as "-". A value with the HexColour flag shows its low 24 bits
    /// as six hex digits, such as "#FF0000"; other values are palette numbers shown in decimal,
    /// such as "12".
    /// </summary>
    private static string Colour(int value) =>
        value == -1 ? "-" : (value & FormattingCodes.HexColour) != 0 ? "#" + (value & 0xFFFFFF).ToString("X6", System.Globalization.CultureInfo.InvariantCulture) : value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Each row: the raw text (codes written as \xNN in C#), then the text and spans it reads as.
    [Theory]
    [InlineData("plain", "plain | ")]
    [InlineData("\u0002important\u0002 now", "important now | 0+9:Bold/-/-")]
    [InlineData("\u001Dit\u001D \u001Fun\u001F \u001Est\u001E \u0011mono\u0011 \u0016rev", "it un st mono rev | 0+2:Italic/-/- 3+2:Underline/-/- 6+2:Strikethrough/-/- 9+4:Monospace/-/- 14+3:Reverse/-/-")]
    [InlineData("\u0002\u001Dboth\u000F plain", "both plain | 0+4:Bold, Italic/-/-")]
    [InlineData("\u00034red", "red | 0+3:None/4/-")]
    [InlineData("\u000304red", "red | 0+3:None/4/-")]
    [InlineData("\u0003123", "3 | 0+1:None/12/-")]
    [InlineData("\u000304,12hi", "hi | 0+2:None/4/12")]
    [InlineData("\u00034,5hi", "hi | 0+2:None/4/5")]
    [InlineData("\u000304,123", "3 | 0+1:None/4/12")]
    [InlineData("\u00034,x", ",x | 0+2:None/4/-")]
    [InlineData("\u00034, 5", ", 5 | 0+3:None/4/-")]
    [InlineData("\u0003,5x", ",5x | ")]
    [InlineData("\u000304,12a\u00038b\u0003c", "abc | 0+1:None/4/12 1+1:None/8/12")]
    [InlineData("\u000399,99x", "x | ")]
    [InlineData("\u000398x", "x | 0+1:None/98/-")]
    [InlineData("\u0004FF0000red", "red | 0+3:None/#FF0000/-")]
    [InlineData("\u0004ff8800,000000x\u0004y", "xy | 0+1:None/#FF8800/#000000")]
    [InlineData("\u0004FF00 short", "FF00 short | ")]
    [InlineData("\u0004FF0000,12 x", ",12 x | 0+5:None/#FF0000/-")]
    [InlineData("\u00034\u0002a\u0002b\u000F", "ab | 0+1:Bold/4/- 1+1:None/4/-")]
    [InlineData("\u0002\u0002x\u0002", "x | ")]
    [InlineData("end\u0002", "end | ")]
    [InlineData("\u0003\u0003\u0004\u000F", " | ")]
    [InlineData("\u0003\u0663\u0664", "\u0663\u0664 | ")]
    public void Every_code_is_consumed_and_its_digits_go_only_as_far_as_they_belong_to_it(string raw, string expected)
    {
        // A new foreground alone keeps the background: after "04,12", a code with "8" gives 8 on
        // 12, and a bare colour code ends both. Colour 99 leaves no colour set, so "99,99" yields
        // no span.
        Assert.Equal(expected, Show(FormattingCodes.Read(raw)));
    }

    [Fact]
    public void Spans_never_overlap_and_never_reach_past_the_text()
    {
        // The hex colour takes exactly six digits, so the "f" after "123456" stays text although
        // it is a hex digit itself.
        var read = FormattingCodes.Read("\u0002a\u00034b\u001Dc\u0016d\u000Fe\u0004123456f\u001Eg");

        Assert.Equal("abcdefg", read.Text);
        int end = 0;
        foreach (var span in read.Spans)
        {
            // Gaps are allowed, as for the "e" after the reset, which has no formatting; overlaps,
            // empty spans and ends past the text are not.
            Assert.True(span.Start >= end && span.Length > 0 && span.Start + span.Length <= read.Text.Length);
            end = span.Start + span.Length;
        }

        Assert.Equal(B, read.Spans[0].Style);
    }

    [Fact]
    public void A_text_without_codes_is_handed_back_as_it_is()
    {
        const string text = "no codes here, 04,12 digits stay";

        var read = FormattingCodes.Read(text);

        // Asks for the same string instance, not just an equal one, so text without codes must not
        // be copied.
        Assert.Same(text, read.Text);
        Assert.Empty(read.Spans);
    }
}
