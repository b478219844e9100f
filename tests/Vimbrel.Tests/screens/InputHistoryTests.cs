using Vimbrel.Screens;
using Xunit;

namespace Vimbrel.Tests.Screens;

// Up and Down over the lines sent in this run, newest first, with the line being typed kept as the
// last step. Each row sends lines, types a draft, presses keys (U = Up, D = Down) and lists what each
// key puts in the field ("-" = the key has nothing to do and the field stays).
public sealed class InputHistoryTests
{
    [Theory]
    [InlineData("", "draft", "UD", "- -")]
    [InlineData("a b c", "", "UUU", "c b a")]
    [InlineData("a b c", "draft", "UUUU", "c b a -")]
    [InlineData("a b c", "draft", "UUDDD", "c b c draft -")]
    [InlineData("a b", "draft", "D", "-")]
    [InlineData("a b", "half", "UDUD", "b half b half")]
    [InlineData("a a b", "", "UUU", "b a a")]
    public void Up_and_down_walk_the_sent_lines_and_end_at_the_draft(string sent, string draft, string keys, string expected)
    {
        var history = new InputHistory();
        foreach (var line in sent.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            history.Record(line);
        }

        var field = draft;
        var shown = new List<string>();
        foreach (var key in keys)
        {
            var next = key == 'U' ? history.Older(field) : history.Newer();
            shown.Add(next ?? "-");
            field = next ?? field;
        }

        Assert.Equal(expected, string.Join(' ', shown));
    }

    [Fact]
    public void Sending_ends_the_walk_and_the_newest_line_comes_first_again()
    {
        var history = new InputHistory();
        history.Record("one");
        history.Record("two");
        Assert.Equal("two", history.Older("draft"));
        Assert.Equal("one", history.Older("two"));

        history.Record("one again");

        Assert.Equal("one again", history.Older(""));
        Assert.Equal("", history.Newer());
        Assert.Equal(["one again", "two", "one"], history.Lines);
    }

    [Fact]
    public void Only_the_newest_hundred_lines_are_kept()
    {
        var history = new InputHistory();
        for (int i = 1; i <= InputHistory.Capacity + 5; i++)
        {
            history.Record("line " + i);
        }

        Assert.Equal(100, InputHistory.Capacity);
        Assert.Equal(InputHistory.Capacity, history.Lines.Count());
        Assert.Equal("line 105", history.Lines.First());
        Assert.Equal("line 6", history.Lines.Last());

        string? oldest = null;
        for (string? step = history.Older(""); step is not null; step = history.Older(step))
        {
            oldest = step;
        }

        Assert.Equal("line 6", oldest);
    }
}
