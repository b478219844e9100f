using Vimbrel.Session;
using Xunit;

namespace Vimbrel.Tests.Session;

// The plain text of the appended transcript lines that name the own nickname, as a mention
// notification shows them. Each row's flags say, line break by line break, which lines name it.
public sealed class MentionLinesTests
{
    [Theory]
    [InlineData("bob: hi mira\n", "1", "bob: hi mira")]
    [InlineData("<color=#9aa0a6>bob</color>: hi mira\nann: hello\n", "10", "bob: hi mira")]
    [InlineData("a\nb: mira?\nc: mira!\n", "011", "b: mira?|c: mira!")]
    [InlineData("<color=#ff0000>x: two\nlines mira</color>\n", "01", "lines mira")]
    [InlineData("bob: a &lt;b> &amp;lt; mira\n", "1", "bob: a <b> &lt; mira")]
    [InlineData("bob: no info for this line\n", "", "")]
    public void The_lines_named_are_taken_from_the_appended_text_as_plain_text(string richText, string flags, string expected)
    {
        var infos = flags.Select(f => new TranscriptLineInfo(DateTimeOffset.UnixEpoch, f == '1')).ToList();

        Assert.Equal(expected, string.Join('|', MentionLines.Of(richText, infos)));
    }
}
