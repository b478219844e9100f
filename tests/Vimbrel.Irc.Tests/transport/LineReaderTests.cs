/*
 * Checks how LineReader cuts a byte stream into lines, whatever the sizes of the reads. Write
 * plays the part of a socket read: it copies bytes into the reader's FreeSpace and then calls
 * Received, which hands finished lines to the callback. Feed does this for a series of reads with
 * a new reader and returns the lines and the number of diagnostics. The table in Streams runs
 * through two theories, one with each possible split in two and one byte by byte.
 */
using System.Text;
using Vimbrel.Irc.Transport;
using Xunit;

namespace Vimbrel.Irc.Tests.Transport;

public sealed class LineReaderTests
{
    /// <summary>
    /// Well past the limit the table shows: 1022 bytes and CR LF, 1024 in all, still fit, and one
    /// byte more is dropped.
    /// </summary>
    private static readonly string Long = new('x', 1500);

    /// <summary>
    /// Each row holds a name, the input, the expected lines and the expected number of diagnostics,
    /// one per dropped line. In the invalid UTF-8 row 0xFF and 0xC3 become one U+FFFD each, and the
    /// cut-off pair 0xE2 0x82 becomes a single one.
    /// </summary>
    public static TheoryData<string, byte[], string[], int> Streams => new()
    {
        { "two lines", Utf8("PING a\r\n:s 001 me :hi\r\n"), ["PING a", ":s 001 me :hi"], 0 },
        { "empty lines", Utf8("\r\n\nX\r\n\n\r\n"), ["X"], 0 },
        { "bare LF keeps its last byte", Utf8("AB\nCD\r\n"), ["AB", "CD"], 0 },
        { "CR inside a line", Utf8("A\rB\r\n"), ["A\rB"], 0 },
        { "invalid UTF-8", [.. Utf8("X "), 0xFF, 0xC3, (byte)' ', 0xE2, 0x82, .. Utf8("\r\nY\r\n")], ["X \uFFFD\uFFFD \uFFFD", "Y"], 0 },
        { "multi-byte characters", Utf8("é€😀 ok\r\n"), ["é€😀 ok"], 0 },
        { "NUL inside a line", Utf8("A\0B\r\n"), ["A\0B"], 0 },
        { "overlong line dropped", Utf8($"A\r\n{Long}\r\nNEXT\r\n"), ["A", "NEXT"], 1 },
        { "two overlong lines", Utf8($"{Long}\n{Long}{Long}\r\nNEXT\r\n"), ["NEXT"], 2 },
        { "longest line that fits", Utf8($"{new string('y', 1022)}\r\nZ\r\n"), [new string('y', 1022), "Z"], 0 },
        { "one byte too long", Utf8($"{new string('y', 1023)}\r\nZ\r\n"), ["Z"], 1 },
        { "unfinished last line waits", Utf8("A\r\nUNFINISHED"), ["A"], 0 },
        { "more lines than one read holds, an overlong one among them", Utf8(string.Concat(ManyLines.Select(l => l + "\r\n"))), [.. ManyLines.Where(l => l.Length <= 1000)], 1 },
    };

    // Eighteen lines of about a kilobyte, more than the read buffer takes at once; the ninth is
    // too long.
    private static string[] ManyLines => [.. Enumerable.Range(0, 18).Select(i => new string((char)('a' + i), i == 8 ? 1200 : 1000 - i))];

    [Theory]
    [MemberData(nameof(Streams))]
    public void Lines_come_out_the_same_wherever_the_reads_split(string name, byte[] input, string[] lines, int drops)
    {
        // Both ends are included, so one of the reads may be empty. The splits also fall between
        // CR and LF and inside multi-byte characters; the 7 bytes of "AB\nCD\r\n" give 8 splits.
        for (int split = 0; split <= input.Length; split++)
        {
            var (got, diagnostics) = Feed([input[..split], input[split..]]);

            Assert.True(lines.SequenceEqual(got), $"{name}, split at {split}: got [{string.Join(" | ", got)}]");
            Assert.Equal(drops, diagnostics);
        }
    }

    [Theory]
    [MemberData(nameof(Streams))]
    public void Lines_come_out_the_same_read_one_byte_at_a_time(string name, byte[] input, string[] lines, int drops)
    {
        var (got, diagnostics) = Feed([.. input.Select(b => new[] { b })]);

        Assert.True(lines.SequenceEqual(got), $"{name}: got [{string.Join(" | ", got)}]");
        Assert.Equal(drops, diagnostics);
    }

    [Fact]
    public void Unfinished_line_stays_at_the_start_of_the_buffer()
    {
        var lines = new List<string>();
        var reader = new LineReader(line => lines.Add(Encoding.UTF8.GetString(line)), _ => { });

        Write(reader, Utf8("AB\r\nCDE"));

        Assert.Equal(["AB"], lines);
        Assert.Equal(3, reader.IncompleteCount);
        // Of the 7 bytes, "AB" and its CR LF are used up. The free space is the whole buffer less
        // 3 only if "CDE" has moved to the front.
        Assert.Equal(LineReader.BufferSize - 3, reader.FreeSpace.Length);
    }

    [Fact]
    public void Ahead_shows_what_was_received_after_the_line_being_handled()
    {
        var seen = new List<(string Line, string Ahead)>();
        LineReader? reader = null;
        // The callback needs the reader it is passed to, hence the variable set to null first; it
        // runs only from Received, after the assignment. Ahead is a span, so its text is decoded
        // here and not kept.
        reader = new LineReader(line => seen.Add((Encoding.UTF8.GetString(line), Encoding.UTF8.GetString(reader!.Ahead))), _ => { });

        Write(reader, Utf8("A\r\nB\r\n\r\nC\r\nUNFIN"));

        // Ahead is the raw rest, with empty and unfinished lines, though the empty line gets no
        // callback of its own.
        Assert.Equal([("A", "B\r\n\r\nC\r\nUNFIN"), ("B", "\r\nC\r\nUNFIN"), ("C", "UNFIN")], seen);
        // Outside a callback Ahead is empty, even while "UNFIN" still waits in the buffer.
        Assert.True(reader.Ahead.IsEmpty);
    }

    private static (List<string> Lines, int Diagnostics) Feed(IEnumerable<byte[]> reads)
    {
        var lines = new List<string>();
        int diagnostics = 0;
        var reader = new LineReader(line => lines.Add(Encoding.UTF8.GetString(line)), _ => diagnostics++);
        foreach (var read in reads)
        {
            // A read never takes more than the free space, as the socket loop's reads do not.
            for (int offset = 0; offset < read.Length;)
            {
                // FreeSpace is read anew on each pass because Received changes it. The loop relies
                // on some space being left: with none, count would be 0 and offset would never
                // move.
                int count = Math.Min(read.Length - offset, reader.FreeSpace.Length);
                offset += Write(reader, read.AsSpan(offset, count));
            }
        }

        return (lines, diagnostics);
    }

    private static int Write(LineReader reader, ReadOnlySpan<byte> bytes)
    {
        // The bytes must be in place before Received is told their number; CopyTo throws if they
        // exceed the free space.
        bytes.CopyTo(reader.FreeSpace.Span);
        reader.Received(bytes.Length);
        return bytes.Length;
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
