using System.Text;
using Vimbrel.Irc.Parsing;
using Xunit;

namespace Vimbrel.Irc.Tests.Parsing;

/// <summary>The cache of short texts: two texts that fall together both stay, each as one copy.</summary>
public sealed class RecentTextsTests
{
    // A cache of one pair: every text falls in it, as two user names of a big room may.
    [Fact]
    public void Two_texts_used_in_turn_keep_one_copy_each()
    {
        var texts = new RecentTexts(2);
        var (alpha, beta) = (texts.Get("~alpha".AsSpan()), texts.Get("~beta".AsSpan()));

        for (var i = 0; i < 3; i++)
        {
            Assert.Same(alpha, texts.Get("~alpha".AsSpan()));
            Assert.Same(beta, texts.Get("~beta".AsSpan()));
            Assert.Same(alpha, texts.Get(Encoding.ASCII.GetBytes("~alpha")));
            Assert.Same(beta, texts.Get(Encoding.ASCII.GetBytes("~beta")));
        }

        // A third pushes out the older of the two; the newer stays.
        var gamma = texts.Get("~gamma".AsSpan());
        Assert.Same(gamma, texts.Get("~gamma".AsSpan()));
        Assert.Same(beta, texts.Get("~beta".AsSpan()));
        Assert.NotSame(alpha, texts.Get("~alpha".AsSpan()));
        Assert.Equal("~alpha", texts.Get("~alpha".AsSpan()));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a text longer than the thirty-two characters a slot takes")]
    [InlineData("é-not-ascii")]
    public void Texts_it_does_not_keep_still_come_back_equal(string text)
    {
        var texts = new RecentTexts(4);

        Assert.Equal(text, texts.Get(text.AsSpan()));
        Assert.Equal(text, texts.Get(Encoding.UTF8.GetBytes(text)));
    }
}
