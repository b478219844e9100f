using System.Text;
using Vimbrel.Irc.Parsing;
using Vimbrel.Irc.Transport;
using Xunit;

namespace Vimbrel.Irc.Tests.Parsing;

/// <summary>
/// Parses a line by each road a message can take: from the text, from its UTF-8 bytes, and into a
/// holder that the reading thread refills line after line (after an unlike line was read into it,
/// so that nothing of the last line may linger). Every road must give the same parts, read
/// through every member; the tests then check the parts of the text's message.
/// </summary>
internal static class EveryParse
{
    // Tags, a prefix and more parameters than any test line has, so that a holder that kept
    // anything of it would show it.
    private const string Unlike = "@z=1;y=2;x :other!o@elsewhere OTHER a b c d e f g h i j k l m n o p q r :s t";

    public static IrcMessage Parse(string line)
    {
        var fromText = IrcMessage.Parse(line);
        var bytes = Encoding.UTF8.GetBytes(line);
        AssertSameParts(fromText, IrcMessage.Parse(bytes), "from bytes");
        if (bytes.Length <= LineReader.BufferSize)
        {
            var holder = IrcMessage.Over(new LineBytes(LineReader.BufferSize, new RecentTexts(16), refilled: true));
            holder.Refill(Encoding.UTF8.GetBytes(Unlike));
            _ = holder.Command.Length + holder.Prefix!.Length + holder.Tags.Count + string.Concat(holder.Parameters).Length + holder.LastParameter.Length + holder.PrefixSpan.Length;
            holder.Refill(bytes);
            AssertSameParts(fromText, holder, "refilled");
        }

        return fromText;
    }

    /// <summary>Every road refuses the line with <see cref="FormatException"/>.</summary>
    public static void AssertRefused(string line)
    {
        Assert.Throws<FormatException>(() => IrcMessage.Parse(line));
        Assert.Throws<FormatException>(() => IrcMessage.Parse(Encoding.UTF8.GetBytes(line)));
        var holder = IrcMessage.Over(new LineBytes(LineReader.BufferSize, null, refilled: true));
        holder.Refill(Encoding.UTF8.GetBytes(Unlike));
        Assert.Throws<FormatException>(() => holder.Refill(Encoding.UTF8.GetBytes(line)));
    }

    public static void AssertSameParts(IrcMessage expected, IrcMessage actual, string road)
    {
        Assert.True(expected.Command == actual.Command, $"{road}: command {actual.Command}");
        Assert.True(expected.Prefix == actual.Prefix, $"{road}: prefix {actual.Prefix}");
        Assert.True(expected.HasPrefix == actual.HasPrefix, $"{road}: has prefix");
        Assert.True(expected.PrefixSpan.SequenceEqual(actual.PrefixSpan), $"{road}: prefix in place");
        Assert.True(expected.Parameters.SequenceEqual(actual.Parameters), $"{road}: parameters [{string.Join(" | ", actual.Parameters)}]");
        Assert.Equal(expected.Parameters.Count, actual.Parameters.Count);
        if (expected.Parameters.Count > 0)
        {
            Assert.True(expected.LastParameter.SequenceEqual(actual.LastParameter), $"{road}: last parameter in place");
        }

        Assert.True(expected.Tags.SequenceEqual(actual.Tags), $"{road}: tags");
        var inPlace = new List<(string, string, bool, string?)>();
        foreach (var tag in actual.ReadTags())
        {
            inPlace.Add((tag.Key.ToString(), tag.RawValue.ToString(), tag.HasValue, tag.Value));
        }

        var expectedInPlace = new List<(string, string, bool, string?)>();
        foreach (var tag in expected.ReadTags())
        {
            expectedInPlace.Add((tag.Key.ToString(), tag.RawValue.ToString(), tag.HasValue, tag.Value));
        }

        Assert.True(expectedInPlace.SequenceEqual(inPlace), $"{road}: tags read in place");
        Assert.True(expected.Tags.SequenceEqual(ReadUtf8(actual)), $"{road}: tags read in place as UTF-8");
        foreach (var (key, value) in expected.Tags)
        {
            Assert.True(actual.TryGetTag(key, out var found) && found == expected.Tags.First(t => t.Key == key).Value, $"{road}: tag {key} by name ({value})");
            Assert.True(expected.TryGetRawTag(key, out var raw) && actual.TryGetRawTag(key, out var actualRaw) && raw.SequenceEqual(actualRaw), $"{road}: raw tag {key}");
        }

        Assert.False(actual.TryGetTag("no-such-tag", out _), $"{road}: a tag the line lacks");
    }

    /// <summary>
    /// Every tag of the message read as UTF-8, each key decoded and each value unescaped both ways
    /// (into bytes, then decoded; and as the reader's string), which must agree.
    /// </summary>
    public static List<KeyValuePair<string, string?>> ReadUtf8(IrcMessage message)
    {
        var read = new List<KeyValuePair<string, string?>>();
        var buffer = new byte[LineReader.BufferSize * 4];
        foreach (var tag in message.ReadTagsUtf8())
        {
            var value = tag.Value;
            var copied = tag.HasValue ? Encoding.UTF8.GetString(buffer, 0, tag.CopyValueTo(buffer)) : null;
            Assert.True(value == copied, $"value {value} against the bytes copied {copied}");
            Assert.True(tag.HasValue || tag.RawValue.IsEmpty);
            read.Add(new(Encoding.UTF8.GetString(tag.Key), value));
        }

        return read;
    }
}
