/*
 * Pins down how FormatColours turns colour values into RGB and then into a text and ground pair
 * that can be read. Rgb gives null for a default colour, while Resolve takes -1 as "none set" and
 * falls back on the text colour and ground passed to it.
 */
using Avalonia.Media;
using Vimbrel.Desktop.Accessibility;
using Vimbrel.Desktop.Transcript;
using Vimbrel.Session;
using Xunit;

namespace Vimbrel.Desktop.Tests.Transcript;

/// <summary>The colours of formatted text: the numbered and hex colours, and every one of them readable on its ground.</summary>
public sealed class FormatColoursTests
{
    // Each row: a colour value of a span, and its RGB ("" for the default).
    [Theory]
    [InlineData(-1, "")]
    [InlineData(0, "FFFFFF")]
    [InlineData(1, "000000")]
    [InlineData(4, "FF0000")]
    [InlineData(15, "D2D2D2")]
    [InlineData(16, "470000")]
    [InlineData(52, "FF0000")]
    [InlineData(88, "000000")]
    [InlineData(98, "FFFFFF")]
    [InlineData(99, "")]
    [InlineData(FormattingCodes.HexColour | 0x123456, "123456")]
    [InlineData(FormattingCodes.HexColour | 0xFFFFFF, "FFFFFF")]
    [InlineData(0x2000000 | 0x123456, "")]
    public void A_span_colour_names_its_RGB_and_the_default_names_none(int colour, string rgb)
    {
        Assert.Equal(rgb, FormatColours.Rgb(colour) is { } value ? value.ToString("X6", System.Globalization.CultureInfo.InvariantCulture) : "");
    }

    [Fact]
    public void Every_numbered_colour_reads_on_the_dark_ground_on_white_and_on_every_numbered_ground()
    {
        // Numbers 0 to 98 all have an RGB, so Value cannot fail; white comes in as number 0.
        // Distinct drops repeats such as 4 and 52, both FF0000.
        var grounds = Enumerable.Range(0, 99).Select(n => FormatColours.Rgb(n)!.Value).Append(0x17191Eu).Distinct();
        foreach (var groundRgb in grounds)
        {
            // Rgb carries no alpha, so the top byte is set to make the ground opaque.
            var ground = Color.FromUInt32(0xFF000000 | groundRgb);
            for (int n = 0; n < 99; n++)
            {
                // Text and ground may be the same colour here, such as 1 on black, so Resolve has
                // to change the text to reach the required ratio.
                var (text, _) = FormatColours.Resolve(TextStyle.None, n, -1, Colors.Gray, ground);
                Assert.True(Contrast.Ratio(text, ground) >= Contrast.Text, $"colour {n} on {groundRgb:X6}: {Contrast.Ratio(text, ground):F2}");
            }
        }
    }

    [Fact]
    public void Reverse_swaps_the_colours_and_a_colour_that_already_reads_is_kept()
    {
        var ground = Color.FromRgb(0x17, 0x19, 0x1E);

        var (text, back) = FormatColours.Resolve(TextStyle.Reverse, -1, -1, Colors.White, ground);
        Assert.Equal(Colors.White, back);
        Assert.Equal(ground, text);

        Assert.Equal(Colors.White, FormatColours.Resolve(TextStyle.None, 0, -1, Colors.Gray, ground).Text);
        // Contrast is judged against the span's own ground: black would be lost on 17191E but
        // stays black, as colour 0 puts white behind it.
        Assert.Equal((Colors.Black, (Color?)Colors.White), FormatColours.Resolve(TextStyle.None, 1, 0, Colors.Gray, ground));
    }
}
