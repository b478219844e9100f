using System.Globalization;
using System.Text;
using Avalonia.Headless.XUnit;
using Avalonia.Media;
using Avalonia.Media.TextFormatting;
using Vimbrel.Desktop.Fonts;
using Vimbrel.Desktop.Tests.Harness;
using Xunit;

namespace Vimbrel.Desktop.Tests.Fonts;

// Every script a room may write in draws with real glyphs: for each character the font manager finds
// a typeface that has it, and a line laid out as the window lays it out holds no missing-glyph box.
// The fonts come from the system (scripts/debian-packages.txt installs them), as they do for a user.
public sealed class ScriptFontsTests
{
    // One line per script, and the family that must draw its own characters (null: the bundled Inter
    // or any family of the chain, for the scripts Inter covers itself).
    private static readonly (string Script, string Line, string? Family)[] Lines =
    [
        ("Latin with accents", "Crème brûlée, Łódź, Ærøskøbing, São Paulo, Dvořák, Ğüşiöç", null),
        ("Cyrillic", "Съешь же ещё этих мягких французских булок", null),
        ("Greek", "Ξεσκεπάζω την ψυχοφθόρα βδελυγμία", null),
        ("Arabic", "مرحبا بكم في الغرفة، كيف حالكم اليوم؟", "Noto Sans Arabic"),
        ("Hebrew", "שלום לכולם, מה שלומכם היום?", "Noto Sans Hebrew"),
        ("Devanagari", "नमस्ते, आप सब कैसे हैं? क्षत्रिय", "Noto Sans Devanagari"),
        ("Thai", "สวัสดีครับ ทุกคนสบายดีไหม", "Noto Sans Thai"),
        ("Chinese", "大家好，今天天气很好。", "Noto Sans CJK SC"),
        ("Japanese", "こんにちは、カタカナと漢字のテストです。", "Noto Sans CJK SC"),
        ("Korean", "안녕하세요, 오늘 날씨가 좋네요.", "Noto Sans CJK SC"),
        ("Emoji", "😀 👍🏽 👩🏿‍💻 👨‍👩‍👧‍👦 🏳️‍🌈 🇯🇵 🇩🇪 ❤️", "Noto Color Emoji"),
    ];

    public static TheoryData<string, string, string?> Scripts => new(Lines);

    [AvaloniaTheory]
    [MemberData(nameof(Scripts))]
    public void Every_character_of_a_script_has_a_typeface_that_holds_its_glyph(string script, string line, string? family)
    {
        foreach (var rune in line.EnumerateRunes())
        {
            if (IsDrawnByNoGlyph(rune))
            {
                continue;
            }

            var what = $"{script}: U+{rune.Value:X4} '{rune}'";
            Assert.True(
                FontManager.Current.TryMatchCharacter(rune.Value, FontStyle.Normal, FontWeight.Normal, FontStretch.Normal, null, null, out var typeface),
                what + " matches no typeface.");
            Assert.True(typeface.GlyphTypeface.CharacterToGlyphMap.TryGetGlyph(rune.Value, out var glyph) && glyph != 0, $"{what} has no glyph in {typeface.FontFamily.Name}.");
            if (family is not null && !IsShared(rune))
            {
                Assert.Equal(family, typeface.GlyphTypeface.FamilyName);
            }
        }
    }

    [AvaloniaTheory]
    [MemberData(nameof(Scripts))]
    public void A_line_of_a_script_lays_out_without_a_missing_glyph_box(string script, string line, string? family)
    {
        _ = family;
        var runs = Shape(line);

        foreach (var run in runs)
        {
            Assert.DoesNotContain(run.ShapedBuffer.ToArray(), g => g.GlyphIndex == 0);
        }

        Assert.NotEmpty(runs);
        if (script is "Arabic" or "Hebrew")
        {
            // Right to left within the line: the script's own runs have an odd embedding level.
            Assert.Contains(runs, r => !r.ShapedBuffer.IsLeftToRight);
            Assert.All(runs.Where(r => r.Text.Span.ToString().Any(IsRightToLeftLetter)), r => Assert.False(r.ShapedBuffer.IsLeftToRight, script));
        }
    }

    [AvaloniaTheory]
    [InlineData("👍🏽", "a skin tone")]
    [InlineData("👩🏿‍💻", "a skin tone in a joiner sequence")]
    [InlineData("👨‍👩‍👧‍👦", "a family of four joined")]
    [InlineData("🏳️‍🌈", "a flag joined with a variation selector")]
    [InlineData("🇯🇵", "a regional-indicator flag")]
    public void An_emoji_sequence_draws_as_one_colour_glyph(string sequence, string what)
    {
        var runs = Shape(sequence);

        var glyphs = runs.SelectMany(r => r.ShapedBuffer.ToArray().Select(g => (g.GlyphIndex, r.ShapedBuffer.GlyphTypeface.FamilyName))).ToList();
        Assert.True(glyphs.Count == 1, $"{what} drew as {glyphs.Count} glyphs.");
        Assert.NotEqual(0, glyphs[0].GlyphIndex);
        Assert.Equal("Noto Color Emoji", glyphs[0].FamilyName);
    }

    [AvaloniaFact]
    public async Task A_room_that_speaks_every_script_shows_each_line_in_the_window()
    {
        await using var room = new WindowRoom();
        var app = room.App;
        await room.LogInAndEnterAsync("Lobby", "polyglot");
        await room.SendAsync([.. Lines.Select(row => ":polyglot!p@h PRIVMSG #Lobby :" + row.Line)]);
        app.Frame();

        var lines = app.Layout.ChatPanel.Transcript.Document.Lines.Select(l => l.Text).ToList();
        foreach (var row in Lines)
        {
            Assert.Contains("polyglot: " + row.Line, lines);
        }

        app.Capture("every-script");
    }

    // Lays out a line as the window does: its default family, the transcript's size.
    private static List<ShapedTextRun> Shape(string line)
    {
        var layout = new TextLayout(line, new Typeface(new FontFamily(ScriptFonts.DefaultFamily)), 14, Brushes.White);
        return [.. layout.TextLines.SelectMany(l => l.TextRuns).OfType<ShapedTextRun>()];
    }

    // Joiners and variation selectors steer how their neighbours draw and have no glyph of their own.
    private static bool IsDrawnByNoGlyph(Rune rune) => rune.Value is 0x200D or 0xFE0F or 0xFE0E;

    // Spaces, digits and punctuation are drawn by whatever family the line's text runs in.
    private static bool IsShared(Rune rune) => Rune.GetUnicodeCategory(rune) is
        UnicodeCategory.SpaceSeparator or UnicodeCategory.OtherPunctuation or UnicodeCategory.DecimalDigitNumber
        or UnicodeCategory.DashPunctuation or UnicodeCategory.OpenPunctuation or UnicodeCategory.ClosePunctuation;

    private static bool IsRightToLeftLetter(char c) => c is >= '\u0590' and <= '\u06FF' && char.IsLetter(c);
}
