/*
 * Checks how a nickname is turned into the text that is drawn: each invisible character becomes a
 * mark such as ⟨U+200B⟩, and a name without one comes back untouched. One theory feeds names with
 * hidden characters at the start, in the middle or at the end, a second feeds visible names, and a
 * fact compares the drawn forms of several lookalikes with each other. The tests share no state.
 */
using Vimbrel.Session;
using Xunit;

namespace Vimbrel.Tests.Session;

/// <summary>Nicknames that would draw exactly like another get a visible mark for each invisible character.</summary>
public sealed class NicknameMarksTests
{
    // Each row: the nickname, and how it is drawn.
    [Theory]
    [InlineData("bob\u200B", "bob⟨U+200B⟩")]
    [InlineData("b\u200Cob", "b⟨U+200C⟩ob")]
    [InlineData("\u200Dbob", "⟨U+200D⟩bob")]
    [InlineData("bob\u2060", "bob⟨U+2060⟩")]
    [InlineData("\uFEFFbob", "⟨U+FEFF⟩bob")]
    [InlineData("bo\u00ADb", "bo⟨U+00AD⟩b")]
    [InlineData("bob\u034F", "bob⟨U+034F⟩")]
    [InlineData("bob\u180E", "bob⟨U+180E⟩")]
    [InlineData("bob\uFE0F", "bob⟨U+FE0F⟩")]
    [InlineData("bob\U000E0101", "bob⟨U+E0101⟩")]
    [InlineData("bob\U000E0041", "bob⟨U+E0041⟩")]
    [InlineData("\u115Fbob\u1160", "⟨U+115F⟩bob⟨U+1160⟩")]
    [InlineData("bob\u3164\uFFA0", "bob⟨U+3164⟩⟨U+FFA0⟩")]
    [InlineData("\u202Ebob", "⟨U+202E⟩bob")]
    [InlineData("\u0301bob", "⟨U+0301⟩bob")]
    [InlineData("bob\u200B\u0301", "bob⟨U+200B⟩⟨U+0301⟩")]
    public void Every_invisible_character_of_a_nickname_is_drawn_as_a_mark(string nickname, string drawn)
    {
        var marked = NicknameMarks.Mark(nickname);

        Assert.Equal(drawn, marked.Text);
        Assert.True(NicknameMarks.HasInvisible(nickname));
        Assert.All(marked.Marks, mark => Assert.Matches("^⟨U\\+[0-9A-F]{4,5}⟩$", marked.Text.Substring(mark.Start, mark.Length)));
        // The pattern above sees only the marks that are listed; counting opening brackets also
        // catches one that is drawn but not listed.
        Assert.Equal(drawn.Count(c => c == NicknameMarks.Open), marked.Marks.Count);
    }

    // Visible names stay as they are: accents on a letter, scripts, emoji, the IRC name characters.
    [Theory]
    [InlineData("bob")]
    [InlineData("[b]o\\b`_^{|}-")]
    [InlineData("José")]
    [InlineData("Jose\u0301")]
    [InlineData("小明")]
    [InlineData("Zoë")]
    [InlineData("ناصر")]
    [InlineData("U+200B")]
    [InlineData("")]
    public void A_visible_nickname_is_drawn_as_it_is(string nickname)
    {
        var marked = NicknameMarks.Mark(nickname);

        // Same instead of Equal: the very string passed in must come back, not a copy.
        Assert.Same(nickname, marked.Text);
        Assert.False(marked.HasMarks);
        Assert.False(NicknameMarks.HasInvisible(nickname));
    }

    [Fact]
    public void Lookalikes_of_one_name_draw_apart_from_it_and_from_each_other()
    {
        string[] lookalikes = ["bob", "bob\u200B", "bo\u200Cb", "b\u00ADob", "bob\u034F", "bob\uFE00", "bob\u180E", "bob\u2060\u200D"];

        var drawn = lookalikes.Select(name => NicknameMarks.Mark(name).Text).ToArray();

        Assert.Equal(lookalikes.Length, drawn.Distinct(StringComparer.Ordinal).Count());
    }
}
