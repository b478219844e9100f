using Vimbrel.Irc.Parsing;
using Xunit;

namespace Vimbrel.Irc.Tests.Parsing;

public sealed class IrcMessageTests
{
    [Fact]
    public void Parse_reads_tags_prefix_command_and_trailing_parameter()
    {
        var message = EveryParse.Parse("@time=2024-05-01T12:00:00.000Z;msgid=m0;account=acct0 :nick0!~user0@host-0.example.org PRIVMSG #room :message 0 hello world");

        Assert.Equal(
            [new("time", "2024-05-01T12:00:00.000Z"), new("msgid", "m0"), new("account", "acct0")],
            message.Tags);
        Assert.Equal("nick0!~user0@host-0.example.org", message.Prefix);
        Assert.Equal("PRIVMSG", message.Command);
        Assert.Equal(["#room", "message 0 hello world"], message.Parameters);
    }

    [Theory]
    [InlineData("PING abc", null, "PING", new[] { "abc" })]
    [InlineData("ping :abc def", null, "ping", new[] { "abc def" })]
    [InlineData(":srv 001 me :Welcome", "srv", "001", new[] { "me", "Welcome" })]
    [InlineData(":srv CAP * LS :", "srv", "CAP", new[] { "*", "LS", "" })]
    [InlineData("CAP * LS * :a b", null, "CAP", new[] { "*", "LS", "*", "a b" })]
    [InlineData("QUIT", null, "QUIT", new string[0])]
    [InlineData(":a  MODE   #c  +o   x  ", "a", "MODE", new[] { "#c", "+o", "x" })]
    [InlineData("PRIVMSG #c ::-) x", null, "PRIVMSG", new[] { "#c", ":-) x" })]
    [InlineData("PRIVMSG #c :a  b ", null, "PRIVMSG", new[] { "#c", "a  b " })]
    [InlineData("@ CMD x", null, "CMD", new[] { "x" })]
    public void Parse_splits_lines_without_tags(string line, string? prefix, string command, string[] parameters)
    {
        var message = EveryParse.Parse(line);

        Assert.Equal(prefix, message.Prefix);
        Assert.Equal(command, message.Command);
        Assert.Equal(parameters, message.Parameters);
        if (parameters.Length > 0)
        {
            // Handlers of long lists read the last parameter in place; it must be the same text.
            Assert.Equal(parameters[^1], message.LastParameter.ToString());
        }

        Assert.Empty(message.Tags);
    }

    // A long last parameter is cut from the line only when read; it must read the same either way.
    [Theory]
    [InlineData(":srv 353 me = #room :{0}", new[] { "me", "=", "#room" })]
    [InlineData("CMD a {0}   ", new[] { "a" })]
    public void Parse_reads_a_long_last_parameter_in_place_and_as_a_string(string format, string[] leading)
    {
        var longText = string.Join(' ', Enumerable.Range(0, 60).Select(i => "name" + i));
        var last = format.StartsWith(':') ? longText : longText.Replace(' ', '-');

        var message = EveryParse.Parse(string.Format(format, last));

        Assert.Equal(last, message.LastParameter.ToString());
        Assert.Equal([.. leading, last], message.Parameters);
        Assert.Same(message.Parameters[^1], message.Parameters[^1]);
    }

    [Fact]
    public void Parse_keeps_parameters_beyond_the_usual_fifteen()
    {
        var words = Enumerable.Range(0, 40).Select(i => $"p{i}").ToArray();

        var message = EveryParse.Parse($"CMD {string.Join(' ', words)} :last one");

        Assert.Equal([.. words, "last one"], message.Parameters);
    }

    [Theory]
    [InlineData(@"a=x\:y", "a", "x;y")]
    [InlineData(@"a=x\sy", "a", "x y")]
    [InlineData(@"a=x\\y", "a", @"x\y")]
    [InlineData(@"a=x\ry\nz", "a", "x\ry\nz")]
    [InlineData(@"a=\b\c", "a", "bc")]
    [InlineData(@"a=trailing\", "a", "trailing")]
    [InlineData("a=", "a", "")]
    [InlineData("a", "a", null)]
    [InlineData("+example.org/x=1", "+example.org/x", "1")]
    public void Parse_unescapes_tag_values(string tag, string key, string? value)
    {
        var message = EveryParse.Parse($"@{tag} :n CMD");

        Assert.Equal([new(key, value)], message.Tags);
    }

    // Values are cut where they stand: an escape at a value's end, a value longer than the stack
    // buffer, and more tags than usual must leave the following tags whole.
    [Fact]
    public void Parse_keeps_every_tag_after_escaped_long_and_many_values()
    {
        var longValue = string.Concat(Enumerable.Repeat(@"ab\s", 200));
        var many = string.Join(';', Enumerable.Range(0, 12).Select(i => $"k{i}=v{i}"));

        var tags = EveryParse.Parse($@"@a=x\;b=\:1;c={longValue};d;{many} CMD").Tags;

        Assert.Equal(
            [new("a", "x"), new("b", ";1"), new("c", string.Concat(Enumerable.Repeat("ab ", 200))), new("d", null),
             .. Enumerable.Range(0, 12).Select(i => new KeyValuePair<string, string?>($"k{i}", $"v{i}"))],
            tags);
    }

    // Unescaping costs in proportion to the tag section. A buffer sized by the rest of the section
    // for every escaped value made n escaped tags cost n squared: a megabyte of them took seconds
    // and gigabytes. Rows: many short escaped values, and many values too long for the stack.
    [Theory]
    [InlineData(@"k=a\sb", 20_000)]
    [InlineData(@"key=\:", 20_000)]
    [InlineData(@"long=abcdefgh\s", 400, 40)]
    public void Parse_unescapes_a_large_tag_section_in_memory_linear_in_its_length(string tag, int count, int repeat = 1)
    {
        var value = tag[(tag.IndexOf('=') + 1)..];
        var tagText = tag + string.Concat(Enumerable.Repeat(value, repeat - 1));
        var line = "@" + string.Join(';', Enumerable.Repeat(tagText, count)) + " CMD";
        _ = EveryParse.Parse(line).Tags.Count;
        var bytes = System.Text.Encoding.UTF8.GetBytes(line);

        foreach (var parse in new Func<IrcMessage>[] { () => IrcMessage.Parse(line), () => IrcMessage.Parse(bytes) })
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var tags = parse().Tags;
            var tagCount = tags.Count;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(count, tagCount);
            Assert.All(tags, pair => Assert.Equal(EveryParse.Parse($"@{tagText} CMD").Tags[0], pair));
            // Each tag's pair, key and value strings, and a value's buffer (from bytes, the copy of
            // the line and its decoded characters too): well under 8 bytes per character of the
            // line and 100 per tag.
            Assert.InRange(allocated, 0, (8L * line.Length) + (100L * count));
        }
    }

    [Theory]
    [InlineData("@;;a=1;;b CMD", new[] { "a", "b" })]
    [InlineData("@=x;k=v CMD", new[] { "k" })]
    [InlineData("@;; CMD", new string[0])]
    public void Parse_passes_over_empty_tag_keys(string line, string[] keys)
    {
        Assert.Equal(keys, EveryParse.Parse(line).Tags.Select(tag => tag.Key));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("@a=1")]
    [InlineData("@;;")]
    [InlineData(":prefix")]
    [InlineData(":prefix   ")]
    [InlineData(": CMD")]
    [InlineData("@a=1 :prefix")]
    public void Parse_refuses_lines_without_a_command(string line)
    {
        EveryParse.AssertRefused(line);
    }
}
