using Avalonia.Media;
using Vimbrel.Desktop.Accessibility;
using Vimbrel.Desktop.Ads;
using Vimbrel.Desktop.Layout;
using Vimbrel.Desktop.Look;
using Vimbrel.Desktop.Transcript;
using Xunit;

namespace Vimbrel.Desktop.Tests.Accessibility;

/// <summary>
/// Every text the screen draws against its ground, with the ratio it reaches and the bound it must
/// reach: 4.5:1 for text, 3:1 for text of 18 px or more, focus rings and link underlines. The colours
/// are the ones the code draws with, so a palette change that drops one below its bound fails here.
/// </summary>
public sealed class ContrastTableTests
{
    private static readonly Color White = Colors.White;


    public static TheoryData<string, Color, Color, double> Pairs()
    {
        var ground = Palette.GroundColour;
        var surface = Palette.SurfaceColour;
        var mention = TranscriptRow.MentionGround;
        var table = new TheoryData<string, Color, Color, double>
        {
            { "text on the ground", Palette.TextColour, ground, Contrast.Text },
            { "text on bars and cards", Palette.TextColour, surface, Contrast.Text },
            { "muted text (labels, placeholders) on the ground", Palette.MutedTextColour, ground, Contrast.Text },
            { "muted text (header state, prompt) on a bar", Palette.MutedTextColour, surface, Contrast.Text },
            { "white on an accent button", White, Palette.AccentColour, Contrast.Text },
            { "the time column on the ground", TranscriptRow.TimeColour, ground, Contrast.Text },
            { "the time column on a mention", TranscriptRow.TimeColour, mention, Contrast.Text },
            { "a link on the ground (and its underline)", ((Avalonia.Media.Immutable.ImmutableSolidColorBrush)TranscriptLineBlock.LinkBrush).Color, ground, Contrast.Text },
            { "a link on a mention", ((Avalonia.Media.Immutable.ImmutableSolidColorBrush)TranscriptLineBlock.LinkBrush).Color, mention, Contrast.Text },
            { "text on the current find match", Palette.TextColour, TranscriptLineBlock.CurrentMatchColour, Contrast.Text },
            { "text on the other find matches", Palette.TextColour, TranscriptLineBlock.MatchColour, Contrast.Text },
            { "the line cursor's ring on the ground", TranscriptRow.CursorColour, ground, Contrast.Large },
            { "an unread count on a conversation with a line for the user", Palette.TextColour, ConversationColumn.MentionColour, Contrast.Text },
            { "an unread count on another conversation", Palette.TextColour, Color.FromRgb(0x2E, 0x32, 0x3B), Contrast.Text },
            { "the badge's letter on each card's accent", HouseAdCards.BadgeInk, HouseAdCards.All.Select(c => c.Accent).MinBy(a => Contrast.Ratio(HouseAdCards.BadgeInk, a)), Contrast.Text },
        };
        foreach (var (what, rgb) in new[] { ("the welcome", EntryLook.Welcome), ("a nickname", EntryLook.OtherSpeaker), ("the own nickname", EntryLook.OwnSpeaker), ("a join or a leave", EntryLook.Presence), ("a notice", EntryLook.Status) })
        {
            table.Add(what + " on the ground", TranscriptLineBlock.Shown(rgb, ground), ground, Contrast.Text);
            table.Add(what + " on a mention", TranscriptLineBlock.Shown(rgb, mention), mention, Contrast.Text);
        }

        foreach (var card in HouseAdCards.All)
        {
            // The gradient runs between the two; white text sits anywhere on it, the "Ad" tag on a 35% black.
            table.Add($"white on \"{card.Title}\" at its start", White, card.From, Contrast.Text);
            table.Add($"white on \"{card.Title}\" at its end", White, card.To, Contrast.Text);
            table.Add($"the \"Ad\" tag on \"{card.Title}\"", White, Contrast.Over(Color.FromArgb(0x59, 0, 0, 0), card.To), Contrast.Text);
        }

        return table;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Each_text_reaches_its_bound_on_its_ground(string what, Color text, Color ground, double bound)
    {
        double ratio = Contrast.Ratio(text, ground);
        TestContext.Current.TestOutputHelper?.WriteLine($"{what}: {text} on {ground}: {ratio:F2}:1 (at least {bound}:1)");
        Assert.True(ratio >= bound, $"{what}: {ratio:F2}:1 is below {bound}:1");
    }

    [Theory]
    [InlineData(0x858585u, 0x17191Eu)] // passes already: kept as the palette chose it
    [InlineData(0xE4E6EBu, 0x17191Eu)]
    public void A_colour_that_already_reads_is_kept(uint text, uint ground)
    {
        var colour = Rgb(text);
        Assert.Equal(colour, Contrast.Readable(colour, Rgb(ground)));
    }

    [Theory]
    [InlineData(0x636363u, 0x17191Eu, 2.93)] // the own nickname's grey
    [InlineData(0x858585u, 0x483C26u, 2.92)] // a nickname on the tint mentions had
    [InlineData(0x000080u, 0x17191Eu, 1.1)] // a navy that a formatting code could ask for
    public void A_colour_that_does_not_read_is_lifted_just_enough(uint text, uint ground, double before)
    {
        var colour = Rgb(text);
        var on = Rgb(ground);
        Assert.Equal(before, Contrast.Ratio(colour, on), 1);
        var lifted = Contrast.Readable(colour, on);
        double ratio = Contrast.Ratio(lifted, on);
        Assert.InRange(ratio, Contrast.Text, Contrast.Text + 0.5);
    }

    [Theory]
    [InlineData(0xFFFFFFu, 0x000000u, 21.0)]
    [InlineData(0x777777u, 0xFFFFFFu, 4.48)]
    [InlineData(0x0078D7u, 0xFFFFFFu, 4.50)] // just under 4.5: why the accent is our own
    public void The_ratio_is_the_relative_luminance_ratio(uint a, uint b, double expected) =>
        Assert.Equal(expected, Contrast.Ratio(Rgb(a), Rgb(b)), 2);

    private static Color Rgb(uint rgb) => Color.FromRgb((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
