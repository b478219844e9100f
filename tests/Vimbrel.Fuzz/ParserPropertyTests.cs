/*
 * Checks the parser by round trip: random messages are built as parts, written as one IRC line,
 * parsed, and compared with the parts they came from. The generators feed Written, whose Line
 * method does the writing and whose Parameters method gives the expected list. A line that
 * survives UTF-8 is parsed from its text and from its bytes, and both results face the same
 * comparisons. Tags are read through the Tags list and again in place through InPlace and
 * InPlaceUtf8, so the ways of reading must agree.
 */
using System.Text;
using CsCheck;
using Vimbrel.Irc.Parsing;
using Xunit;

namespace Vimbrel.Fuzz;

public sealed class ParserPropertyTests
{
    /// <summary>
    /// Never empty and free of spaces, so a word can stand as a middle parameter or inside a prefix
    /// without ending it early.
    /// </summary>
    private static readonly Gen<string> Word = Gen.String[Gen.Char["abcXYZ019#&!@*=-[]{}|^_"], 1, 10].Where(w => w[0] != ':');

    /// <summary>
    /// At least one character long, so a tag is written either as a bare key or as key=value, never
    /// as a key with nothing after the equals sign.
    /// </summary>
    private static readonly Gen<string> TagValue = Gen.String[Gen.Char["ab; \\\r\n:=é😀"], 1, 12];

    private static readonly Gen<(string Key, string? Value)> Tag =
        Gen.Select(Gen.String[Gen.Char["abz09/.-"], 1, 8], Gen.Bool, TagValue, Gen.Bool, (key, client, value, hasValue) => ((client ? "+" : "") + key, hasValue ? value : null));

    private static readonly Gen<Written> Message = Gen.Select(
        Tag.Array[0, 6],
        Gen.Select(Word, Word, Word, (n, u, h) => $"{n}!{u}@{h}").Null(),
        Gen.OneOf(Gen.String[Gen.Char["ABCDEFGHIJKLMNOPQRSTUVWXYZ"], 1, 12], Gen.Int[0, 999].Select(n => n.ToString("000", System.Globalization.CultureInfo.InvariantCulture))),
        Word.Array[0, 14],
        Gen.String[Gen.Char["ab :@#\\;é😀\u2028"], 0, 40].Null(),
        (tags, prefix, command, middles, trailing) => new Written(tags, prefix, command, middles, trailing));

    // A message written by the grammar, tag values escaped, parses back to exactly its parts, from
    // its text and from its UTF-8 bytes alike (when it has bytes: half an emoji, which the
    // generator may cut, has no UTF-8 form and never comes from a socket).
    [Fact]
    public void A_written_message_parses_back_to_its_parts() =>
        Message.Sample(
            written =>
            {
                var line = written.Line();
                var bytes = Encoding.UTF8.GetBytes(line);
                // GetBytes replaces half of a surrogate pair with U+FFFD, so such a line decodes
                // to different text and only its string form is parsed.
                IrcMessage[] parsed = Encoding.UTF8.GetString(bytes) == line ? [IrcMessage.Parse(line), IrcMessage.Parse(bytes)] : [IrcMessage.Parse(line)];
                foreach (var message in parsed)
                {
                    Assert.Equal(written.Command, message.Command);
                    Assert.Equal(written.Prefix, message.Prefix);
                    Assert.Equal(written.Parameters(), message.Parameters);
                    var tags = written.Tags.Select(t => new KeyValuePair<string, string?>(t.Key, t.Value)).ToList();
                    Assert.Equal(tags, message.Tags);
                    Assert.Equal(tags, InPlace(message));
                    if (parsed.Length > 1)
                    {
                        Assert.Equal(tags, InPlaceUtf8(message));
                    }
                }
            },
            iter: Math.Max(10_000, FuzzSettings.Inputs / 20),
            threads: 1);

    // Every tag read in place, each value unescaped into a buffer.
    private static List<KeyValuePair<string, string?>> InPlace(IrcMessage message)
    {
        var read = new List<KeyValuePair<string, string?>>();
        // One buffer serves every tag because each value is copied into a string before the next
        // overwrites it. Generated values have at most 12 characters, well within the buffer.
        var buffer = new char[1024];
        foreach (var tag in message.ReadTags())
        {
            read.Add(new(tag.Key.ToString(), tag.HasValue ? new string(buffer, 0, tag.CopyValueTo(buffer)) : null));
        }

        return read;
    }

    private static List<KeyValuePair<string, string?>> InPlaceUtf8(IrcMessage message)
    {
        var read = new List<KeyValuePair<string, string?>>();
        var buffer = new byte[1024];
        foreach (var tag in message.ReadTagsUtf8())
        {
            read.Add(new(Encoding.UTF8.GetString(tag.Key), tag.HasValue ? Encoding.UTF8.GetString(buffer, 0, tag.CopyValueTo(buffer)) : null));
        }

        return read;
    }

    internal sealed record Written((string Key, string? Value)[] Tags, string? Prefix, string Command, string[] Middles, string? Trailing)
    {
        /// <summary>
        /// An empty trailing text still counts: middles [a] with trailing "" are written as "a :"
        /// and must read back as two parameters, while null adds none.
        /// </summary>
        public string[] Parameters() => Trailing is null ? Middles : [.. Middles, Trailing];

        public string Line()
        {
            var line = new StringBuilder();
            if (Tags.Length > 0)
            {
                line.Append('@').AppendJoin(';', Tags.Select(t => t.Value is null ? t.Key : t.Key + "=" + Escape(t.Value))).Append(' ');
            }

            if (Prefix is not null)
            {
                line.Append(':').Append(Prefix).Append(' ');
            }

            line.Append(Command);
            foreach (var middle in Middles)
            {
                line.Append(' ').Append(middle);
            }

            if (Trailing is not null)
            {
                line.Append(" :").Append(Trailing);
            }

            return line.ToString();
        }

        /// <summary>
        /// The backslash must be doubled first. Were the semicolon replaced before it, ";" would
        /// become "\:" and then "\\:", which reads back as a backslash and a colon.
        /// </summary>
        private static string Escape(string value) => value
            .Replace("\\", "\\\\", StringComparison.Ordinal).Replace(";", "\\:", StringComparison.Ordinal)
            .Replace(" ", "\\s", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal)
            .Replace("\n", "\\n", StringComparison.Ordinal);
    }
}
