using System.Text;
using Vimbrel.Irc.Parsing;
using Xunit;

namespace Vimbrel.Irc.Tests.Parsing;

public sealed class TagReaderTests
{
    // Lines whose tags stress the cutting: escapes (at a value's end too), empty and missing
    // values, empty keys, a key repeated, a value longer than the unescaper's stack buffer, "="
    // inside a value, and no tags at all.
    public static TheoryData<string> Lines => new()
    {
        "@time=2024-05-01T12:00:00.000Z;msgid=m0;account=acct0 :n!u@h PRIVMSG #room :hi",
        @"@a=x\:y;b=x\sy;c=x\\y;d=x\ry\nz;e=\b\c;f=trailing\ :n CMD",
        @"@a=x\;b=\:1;c=;d;e=k=v CMD",
        "@;;a=1;;b;=x;k=v CMD",
        "@k=first;k=second CMD",
        "@big=" + string.Concat(Enumerable.Repeat(@"ab\s", 200)) + ";after=1 CMD",
        ":n CMD",
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Reading_in_place_gives_the_tags_list_keys_and_values(string line)
    {
        var expected = IrcMessage.Parse(line).Tags;
        var message = IrcMessage.Parse(line);
        var asStrings = new List<KeyValuePair<string, string?>>();
        var intoBuffer = new List<KeyValuePair<string, string?>>();
        var buffer = new char[line.Length];
        foreach (var tag in message.ReadTags())
        {
            asStrings.Add(new(tag.Key.ToString(), tag.Value));
            intoBuffer.Add(new(tag.Key.ToString(), tag.HasValue ? new string(buffer, 0, tag.CopyValueTo(buffer)) : null));
        }

        Assert.Equal(expected, asStrings);
        Assert.Equal(expected, intoBuffer);
        Assert.Equal(expected, EveryParse.ReadUtf8(message));
        Assert.Equal(expected, EveryParse.ReadUtf8(IrcMessage.Parse(Encoding.UTF8.GetBytes(line))));
        foreach (var (key, value) in expected.DistinctBy(tag => tag.Key))
        {
            Assert.True(message.TryGetTag(key, out var found));
            Assert.Equal(value, found);
        }

        Assert.False(message.TryGetTag("absent", out var none));
        Assert.Null(none);
    }

    // The readers find the separators 64 characters (or bytes) at a time: every separator, an
    // escape and an empty key are put at each place around the first and second 64, in values
    // shorter and longer than 64 and with characters of two, three and four bytes before them,
    // and every road must still read what the list of tags reads.
    [Fact]
    public void Tags_read_alike_wherever_the_separators_fall()
    {
        string[] fillers = ["x", "é", "€", "😀"];
        string[] tails = [@";b=c\sd;e;=f;g=h", @"\:;k", ";;k=;", "=v=w;z", @"\", @"\\;q=\s", "", ";" + new string('y', 70) + @"\s;end"];
        foreach (var filler in fillers)
        {
            for (var pad = 0; pad < 140; pad++)
            {
                foreach (var tail in tails)
                {
                    var line = "@a=" + string.Concat(Enumerable.Repeat(filler, pad)) + tail + " :n CMD";
                    var expected = IrcMessage.Parse(line).Tags;
                    var read = new List<KeyValuePair<string, string?>>();
                    foreach (var tag in IrcMessage.Parse(line).ReadTags())
                    {
                        read.Add(new(tag.Key.ToString(), tag.Value));
                    }

                    Assert.True(expected.SequenceEqual(read), line);
                    Assert.True(expected.SequenceEqual(EveryParse.ReadUtf8(IrcMessage.Parse(Encoding.UTF8.GetBytes(line)))), line);
                    Assert.True(expected.SequenceEqual(EveryParse.ReadUtf8(IrcMessage.Parse(line))), line);
                }
            }
        }
    }

    [Fact]
    public void A_message_made_by_its_initializer_reads_its_tags_as_given()
    {
        var message = new IrcMessage { Tags = [new("a", @"x\sy"), new("b", null)], Command = "CMD", Parameters = [] };
        var read = new List<KeyValuePair<string, string?>>();
        var buffer = new char[16];
        foreach (var tag in message.ReadTags())
        {
            read.Add(new(tag.Key.ToString(), tag.HasValue ? new string(buffer, 0, tag.CopyValueTo(buffer)) : null));
        }

        // Values given are unescaped already: a backslash in one is a backslash.
        Assert.Equal(message.Tags, read);
        Assert.Equal(message.Tags, EveryParse.ReadUtf8(message));
        var special = new IrcMessage { Tags = [new("k", "a;b c\\d\r\n"), new("e", ""), new("n", null)], Command = "CMD", Parameters = [] };
        Assert.Equal(special.Tags, EveryParse.ReadUtf8(special));
        Assert.True(message.TryGetTag("a", out var value));
        Assert.Equal(@"x\sy", value);
    }

    // The point of reading in place: walking every tag allocates nothing, and asking for one tag
    // allocates that value's string alone, not the list of all of them.
    [Fact]
    public void Reading_in_place_allocates_only_the_value_asked_for()
    {
        var message = IrcMessage.Parse(@"@time=2024-05-01T12:00:00.000Z;msgid=m0;account=acct\s0;label=x :n PRIVMSG #room :hi");
        Span<char> buffer = stackalloc char[64];
        int length = 0;
        foreach (var tag in message.ReadTags())
        {
            length += tag.CopyValueTo(buffer);
        }

        _ = message.TryGetTag("account", out _);
        foreach (var tag in message.ReadTagsUtf8())
        {
            length += tag.Key.Length;
        }

        var refilled = IrcMessage.ForRefilling(256);
        refilled.Refill(Encoding.UTF8.GetBytes(@"@time=2024-05-01T12:00:00.000Z;msgid=m0;account=acct\s1 :n PRIVMSG #room :hi"));
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var tag in message.ReadTags())
        {
            length += tag.Key.Length + tag.CopyValueTo(buffer);
        }

        Span<byte> bytes = stackalloc byte[64];
        foreach (var tag in message.ReadTagsUtf8())
        {
            length += tag.Key.Length + tag.CopyValueTo(bytes);
        }

        foreach (var tag in refilled.ReadTagsUtf8())
        {
            length += tag.Key.Length + tag.CopyValueTo(bytes);
        }

        foreach (var tag in refilled.ReadTags())
        {
            length += tag.Key.Length + tag.CopyValueTo(buffer);
        }

        var walked = GC.GetAllocatedBytesForCurrentThread() - before;
        _ = message.TryGetTag("account", out var account);
        var asked = GC.GetAllocatedBytesForCurrentThread() - before - walked;

        Assert.Equal(0, walked);
        Assert.Equal("acct 0", account);
        // One string of six characters: its header, length and characters, rounded to 8 bytes.
        Assert.InRange(asked, 1, 40);
        Assert.True(length > 0);
    }

    [Fact]
    public void Copying_a_value_into_a_buffer_shorter_than_it_is_written_is_refused()
    {
        var message = IrcMessage.Parse(@"@a=x\sy CMD");
        var refused = false;
        foreach (var tag in message.ReadTags())
        {
            try
            {
                tag.CopyValueTo(new char[3]);
            }
            catch (ArgumentException)
            {
                refused = true;
            }
        }

        Assert.True(refused);
        refused = false;
        foreach (var tag in message.ReadTagsUtf8())
        {
            try
            {
                tag.CopyValueTo(new byte[3]);
            }
            catch (ArgumentException)
            {
                refused = true;
            }
        }

        Assert.True(refused);
    }
}
