using System.Text;
using Vimbrel.Session;
using Xunit;

namespace Vimbrel.Tests.Session;

public sealed class MessageCutterTests
{
    // Pieces are written joined by "|". Budgets are small so each case shows its cut.
    [Theory]
    [InlineData("fits exactly", 12, "fits exactly")]
    [InlineData("", 4, "")]
    [InlineData("the quick brown fox", 10, "the quick|brown fox")]
    [InlineData("the quick brown fox", 9, "the quick|brown fox")]
    [InlineData("the quick brown fox", 8, "the|quick|brown|fox")]
    [InlineData("two  spaces", 7, "two |spaces")]
    [InlineData("nospacesatallhere", 5, "nospa|cesat|allhe|re")]
    [InlineData(" leading", 4, " lea|ding")]
    [InlineData("trailing ", 8, "trailing")]
    [InlineData("ab défé", 5, "ab|déf|é")]
    [InlineData("ab défé", 6, "ab|défé")]
    [InlineData("éééé", 5, "éé|éé")]
    [InlineData("日本語のテキスト", 7, "日本|語の|テキ|スト")]
    [InlineData("a😀b", 4, "a|😀|b")]
    [InlineData("hi 👍🏽 there", 10, "hi|👍🏽|there")]
    [InlineData("hi 👍🏽 there", 12, "hi 👍🏽|there")]
    [InlineData("ok👍🏽", 9, "ok|👍🏽")]
    [InlineData("x👩‍👩‍👧‍👦y", 25, "x|👩‍👩‍👧‍👦|y")]
    [InlineData("e\u0301e\u0301e\u0301", 5, "e\u0301|e\u0301|e\u0301")]
    [InlineData("e\u0301e\u0301e\u0301", 6, "e\u0301e\u0301|e\u0301")]
    [InlineData("ab\u000304,12red", 6, "ab|\u000304,12|red")]
    [InlineData("abc\u000304red", 5, "abc|\u000304re|d")]
    [InlineData("abcd\u00035,6x", 6, "abcd|\u00035,6x")]
    [InlineData("\u0002bold\u0002 \u001Fund\u001F", 7, "\u0002bold\u0002|\u001Fund\u001F")]
    public void Cuts_at_the_last_space_within_the_budget_and_never_inside_a_character_or_a_cluster(string text, int budget, string expected)
    {
        var pieces = MessageCutter.Cut(text, budget);

        Assert.Equal(expected, string.Join('|', pieces));
        Assert.All(pieces, piece => Assert.InRange(Encoding.UTF8.GetByteCount(piece), 0, budget));
    }

    // A single cluster longer than the budget is the one cut inside; it still falls between code points.
    [Fact]
    public void A_cluster_longer_than_the_budget_is_cut_between_code_points()
    {
        string family = "👩‍👩‍👧‍👦";

        var pieces = MessageCutter.Cut(family, 8);

        Assert.Equal(["👩\u200D", "👩\u200D", "👧\u200D", "👦"], pieces);
    }

    // Long text of every kind: each piece fits, none is empty, and putting them back with the
    // spaces that were cut at gives the text again.
    [Theory]
    [InlineData("word ", 200, 61)]
    [InlineData("słowo ", 150, 100)]
    [InlineData("😀👍🏽 ", 90, 64)]
    [InlineData("x", 1000, 450)]
    public void Pieces_fit_and_put_back_together_give_the_text(string unit, int repeat, int budget)
    {
        string text = string.Concat(Enumerable.Repeat(unit, repeat)).TrimEnd();

        var pieces = MessageCutter.Cut(text, budget);

        Assert.All(pieces, piece => Assert.InRange(Encoding.UTF8.GetByteCount(piece), 1, budget));
        Assert.Equal(text.Replace(" ", "", StringComparison.Ordinal), string.Concat(pieces).Replace(" ", "", StringComparison.Ordinal));
        Assert.Equal(text, string.Join(unit.EndsWith(' ') ? " " : "", pieces));
    }
}
