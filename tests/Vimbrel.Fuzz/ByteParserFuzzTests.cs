using System.Text;
using Vimbrel.Irc.Parsing;
using Vimbrel.Irc.Transport;
using Xunit;

namespace Vimbrel.Fuzz;

public sealed class ByteParserFuzzTests
{
    // Hostile lines as bytes, some with bytes changed to ones that break UTF-8 (a lead byte without
    // its continuation, a stray continuation, a byte UTF-8 never uses) beside the grammar's
    // characters: parsed from the bytes, and into one holder refilled line after line as the
    // reading thread does, each must give exactly what the text parser gives for the decoded line,
    // refusals included.
    [Fact]
    public void Parsing_the_bytes_gives_what_parsing_the_decoded_text_gives()
    {
        var random = new Random(FuzzSettings.Seed + 1);
        var text = new HostileText(random);
        var holder = IrcMessage.Over(new LineBytes(LineReader.BufferSize, new RecentTexts(64), refilled: true));
        byte[] breaking = [0x80, 0xBF, 0xC3, 0xE2, 0xF0, 0xFF, 0xC0];
        var compared = 0;
        for (var i = 0; i < FuzzSettings.Inputs / 2; i++)
        {
            var bytes = Encoding.UTF8.GetBytes(text.Line());
            for (var changes = random.Next(3); changes > 0 && bytes.Length > 0; changes--)
            {
                bytes[random.Next(bytes.Length)] = breaking[random.Next(breaking.Length)];
            }

            if (bytes.Length > LineReader.BufferSize)
            {
                continue;
            }

            var decoded = Encoding.UTF8.GetString(bytes);
            IrcMessage? expected = null;
            try
            {
                expected = IrcMessage.Parse(decoded);
            }
            catch (FormatException)
            {
            }

            var problem = Compare(expected, () => IrcMessage.Parse(bytes), "from bytes")
                ?? Compare(expected, () => { holder.Refill(bytes); return holder; }, "refilled");
            Assert.True(problem is null, $"Input {i} ({Escaped.Text(decoded)}): {problem}");
            compared += expected is null ? 0 : 1;
        }

        Assert.True(compared > FuzzSettings.Inputs / 8, $"only {compared} inputs parsed");
    }

    private static string? Compare(IrcMessage? expected, Func<IrcMessage> parse, string road)
    {
        IrcMessage actual;
        try
        {
            actual = parse();
        }
        catch (FormatException)
        {
            return expected is null ? null : road + ": refused a line the text parser took";
        }

        if (expected is null)
        {
            return road + ": took a line the text parser refused";
        }

        if (actual.Command != expected.Command || actual.Prefix != expected.Prefix || !actual.PrefixSpan.SequenceEqual(expected.PrefixSpan))
        {
            return $"{road}: command {Escaped.Text(actual.Command)} or prefix {Escaped.Text(actual.Prefix ?? "")}";
        }

        if (!actual.Parameters.SequenceEqual(expected.Parameters)
            || (expected.Parameters.Count > 0 && !actual.LastParameter.SequenceEqual(expected.LastParameter)))
        {
            return $"{road}: parameters [{string.Join(" | ", actual.Parameters.Select(Escaped.Text))}]";
        }

        if (!actual.Tags.SequenceEqual(expected.Tags))
        {
            return $"{road}: tags [{string.Join(" | ", actual.Tags)}]";
        }

        var expectedRaw = new List<string>();
        foreach (var tag in expected.ReadTags())
        {
            expectedRaw.Add(tag.Key.ToString() + "=" + tag.RawValue.ToString() + tag.HasValue);
        }

        var actualRaw = new List<string>();
        foreach (var tag in actual.ReadTags())
        {
            actualRaw.Add(tag.Key.ToString() + "=" + tag.RawValue.ToString() + tag.HasValue);
        }

        if (!actualRaw.SequenceEqual(expectedRaw))
        {
            return road + ": tags read in place";
        }

        // As UTF-8: each key and raw value decodes to the text's, and each value as a string is
        // what the list of tags holds.
        var utf8 = new List<string>();
        var values = new List<string?>();
        foreach (var tag in actual.ReadTagsUtf8())
        {
            utf8.Add(Encoding.UTF8.GetString(tag.Key) + "=" + Encoding.UTF8.GetString(tag.RawValue) + tag.HasValue);
            values.Add(tag.Value);
        }

        return utf8.SequenceEqual(expectedRaw) && values.SequenceEqual(expected.Tags.Select(t => t.Value)) ? null : road + ": tags read in place as UTF-8";
    }
}
