using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Text;

namespace Vimbrel.Irc.Parsing;

/// <summary>
/// One line as the socket brought it, in UTF-8, with the places of its parts found by one pass over
/// the bytes: the tag section, the prefix, the command and each parameter stay slices of it until a
/// reader asks for one, and only then is that part decoded, once per line. The reading thread keeps
/// one of these per connection and reads every line into it, so a line whose parts nobody keeps
/// costs no object at all. Not thread-safe: the thread that reads lines into it owns it.
/// </summary>
internal sealed class LineBytes
{
    // Invalid bytes become U+FFFD, as in the decoding of whole lines: the parts are cut at ASCII
    // bytes (space, "@", ":", ";"), which never stand inside a multi-byte character, so decoding
    // each part gives what the same part of the decoded line would be.
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    // RFC 1459 allows 15 parameters; a line with more grows the lists once, and they stay grown.
    private const int UsualMaxParameters = 16;

    private readonly RecentTexts? words;

    // Where a refilled holder keeps the texts its events hold past the line; null for a line
    // parsed once, whose bytes never change and are kept as they are.
    private readonly TextKeep? keep;

    // The holder's own copy of a line handed as a span.
    private readonly byte[] own;

    // The bytes of the line read last: the holder's own copy, or the reader's buffer that a line
    // was read over in place (valid while that line is handled). Every place below is an index
    // into it, from lineStart on.
    private byte[] bytes;
    private int lineStart;

    // Parts decoded on demand into the same offsets as their bytes: a part never decodes to more
    // characters than it has bytes, so the decoded parts never overlap.
    private readonly char[] chars;
    private int length;
    private int tagsLength;
    private int prefixStart;
    private int prefixLength;
    private int commandStart;
    private int commandLength;
    private int[] starts = new int[UsualMaxParameters];
    private int[] lengths = new int[UsualMaxParameters];
    private string?[] made = new string?[UsualMaxParameters];
    private int count;

    // One past the last parameter made a string this line: a line whose parameters nobody read as
    // strings has none to forget.
    private int madeEnd;

    // How many characters each decoded part took; -1 while it has not been decoded this line.
    private int tagChars;
    private int prefixChars;
    private int lastChars;

    // The reading thread's last time tag (a holder refilled by one thread only).
    private TimeMemo lastTime;

    /// <param name="capacity">The longest line it will hold.</param>
    /// <param name="words">Where the short middle parameters come from: words that repeat line after
    /// line (the room's channel, a numeric's own nickname), made once instead of once a line.</param>
    /// <param name="refilled">Whether line after line is read into it (see <see cref="Keep"/>).</param>
    public LineBytes(int capacity, RecentTexts? words, bool refilled)
    {
        own = bytes = new byte[capacity];
        chars = new char[capacity];
        this.words = words;
        keep = refilled ? new TextKeep() : null;
        Parameters = new LineParameters(this);
    }

    /// <summary>The parameters of the line read last, each made a string when first read.</summary>
    public LineParameters Parameters { get; }

    /// <summary>Whether line after line is read into it; a line parsed once is never replaced.</summary>
    public bool IsRefillable => keep is not null;

    /// <summary>The number of parameters, the trailing one included.</summary>
    public int Count => count;

    /// <summary>The whole line as it arrived.</summary>
    public ReadOnlySpan<byte> Line => bytes.AsSpan(lineStart, length);

    public bool HasTags => tagsLength > 0;

    public bool HasPrefix => prefixLength > 0;

    /// <summary>The command as the line writes it, in UTF-8.</summary>
    public ReadOnlySpan<byte> CommandBytes => bytes.AsSpan(commandStart, commandLength);

    /// <summary>The prefix without its colon, in UTF-8.</summary>
    public ReadOnlySpan<byte> PrefixBytes => bytes.AsSpan(prefixStart, prefixLength);

    /// <summary>The prefix decoded, as a slice of this line's character buffer.</summary>
    public ReadOnlySpan<char> PrefixChars => Decoded(prefixStart, prefixLength, ref prefixChars);

    /// <summary>The tag section in UTF-8 (the text between "@" and the space).</summary>
    public ReadOnlySpan<byte> TagBytes => bytes.AsSpan(lineStart + 1, tagsLength);

    /// <summary>The tag section decoded (the text between "@" and the space), escapes still in it.</summary>
    public ReadOnlySpan<char> TagChars => Decoded(lineStart + 1, tagsLength, ref tagChars);

    /// <summary>The last parameter decoded, without a string: a handler that walks a long list in
    /// place reads it so.</summary>
    /// <exception cref="ArgumentOutOfRangeException">There are no parameters.</exception>
    public ReadOnlySpan<char> LastChars
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfZero(count, nameof(Parameters));
            return made[count - 1] ?? Decoded(starts[count - 1], lengths[count - 1], ref lastChars);
        }
    }

    /// <summary>Parameter <paramref name="index"/> in UTF-8.</summary>
    /// <remarks>Inlined by hand: the ahead-of-time build called it twice a chat line.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<byte> ParameterBytes(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)count, nameof(index));
        return bytes.AsSpan(starts[index], lengths[index]);
    }

    /// <summary>
    /// Reads one line (without CR LF) into this holder, replacing the last. The grammar is
    /// <see cref="IrcMessage.Parse(string)"/>'s, and so are its refusals.
    /// </summary>
    /// <exception cref="FormatException">The line is not an IRC message; the holder then holds no line.</exception>
    /// <exception cref="ArgumentException">The line is longer than the holder's capacity.</exception>
    public void Read(ReadOnlySpan<byte> line)
    {
        if (line.Length > own.Length)
        {
            throw new ArgumentException("The line is longer than the holder.", nameof(line));
        }

        line.CopyTo(own);
        ReadOver(own, 0, line.Length, LineHead.Of(line));
    }

    /// <summary>
    /// Reads the line at <paramref name="start"/> in <paramref name="buffer"/> in place, without a
    /// copy, its head already found: the reading thread's road, where the reader's buffer holds the
    /// line unchanged while it is handled. The holder then reads from that buffer: nothing may
    /// read this line's parts once the buffer takes the next read. Otherwise as <see cref="Read"/>.
    /// </summary>
    /// <exception cref="FormatException">The line is not an IRC message; the holder then holds no line.</exception>
    /// <exception cref="ArgumentException">The buffer is longer than the holder's capacity.</exception>
    public void ReadOver(byte[] buffer, int start, int lineLength, LineHead head)
    {
        // The characters decode into the same places as their bytes.
        if (buffer.Length > chars.Length)
        {
            throw new ArgumentException("The buffer is longer than the holder.", nameof(buffer));
        }

        // A plain loop: a line has made a string of a parameter or two, if any, and a call to
        // clear an array costs more than that.
        for (int i = 0; i < madeEnd; i++)
        {
            made[i] = null;
        }

        madeEnd = 0;
        length = 0;
        count = 0;
        tagsLength = prefixLength = commandLength = 0;
        tagChars = prefixChars = lastChars = -1;
        bytes = buffer;
        lineStart = start;
        if (head.Refusal is { } refusal)
        {
            throw new FormatException(refusal);
        }

        int pos = head.CommandStart;
        if (pos >= lineLength)
        {
            throw new FormatException("The line has no command.");
        }

        tagsLength = head.TagsLength;
        prefixStart = start + head.PrefixStart;
        prefixLength = head.PrefixLength;

        // A command and the middle parameters are a few bytes long: a plain loop finds their
        // ends sooner than a search, whose set-up cost more than the bytes it passed.
        var text = buffer.AsSpan(start, lineLength);
        int commandEnd = WordEnd(text, pos);
        commandStart = start + pos;
        commandLength = commandEnd - pos;
        length = lineLength;
        ReadParameters(text, commandEnd);
    }

    /// <summary>The command: a shared string for the commands that arrive all the time, else a new one.</summary>
    public string Command()
    {
        var command = bytes.AsSpan(commandStart, commandLength);
        Span<char> ascii = stackalloc char[UsualMaxParameters];
        if (command.Length <= ascii.Length && Ascii.ToUtf16(command, ascii, out int written) == OperationStatus.Done
            && IrcMessage.KnownCommand(ascii[..written]) is { } known)
        {
            return known;
        }

        return Utf8.GetString(command);
    }

    /// <summary>The prefix as a new string, or null.</summary>
    public string? Prefix() => prefixLength > 0 ? Utf8.GetString(PrefixBytes) : null;

    /// <summary>Parameter <paramref name="index"/> as a string, made on the first read this line.</summary>
    public string Parameter(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)count, nameof(index));
        if (made[index] is { } kept)
        {
            return kept;
        }

        madeEnd = Math.Max(madeEnd, index + 1);
        return made[index] = index < count - 1 && words is not null
            ? words.Get(ParameterBytes(index))
            : Utf8.GetString(ParameterBytes(index));
    }

    /// <summary>Parameter <paramref name="index"/> as bytes that outlive this line, for an event
    /// that carries it and makes its string only when read.</summary>
    public KeptText Keep(int index)
    {
        var parameter = ParameterBytes(index);
        return keep is not null ? keep.Keep(parameter) : new KeptText(bytes, starts[index], lengths[index]);
    }

    /// <summary>
    /// Reads a time tag's value in the tag's own form (<see cref="IsoTime.TryReadTagForm"/>); a
    /// refilled holder remembers the last one, which its thread alone reads.
    /// </summary>
    public bool TryReadTime(ReadOnlySpan<byte> value, out DateTimeOffset time) =>
        keep is not null ? lastTime.TryRead(value, out time) : IsoTime.TryReadTagForm(value, out time);

    /// <summary>
    /// The prefix of a line in UTF-8 (without its colon), found as <see cref="Read"/> finds it but
    /// without reading the rest; empty when the line has none or is cut before its end. The line
    /// may run on into the bytes after it.
    /// </summary>
    public static ReadOnlySpan<byte> PrefixOf(ReadOnlySpan<byte> line)
    {
        var head = LineHead.Of(line);
        return head.PrefixLength > 0 ? line.Slice(head.PrefixStart, head.PrefixLength) : default;
    }

    /// <summary>The text of the bytes given, decoded.</summary>
    public static string Decode(ReadOnlySpan<byte> utf8) => Utf8.GetString(utf8);

    /// <summary>Decodes the bytes given into <paramref name="chars"/>, at least as long as they are,
    /// and gives how many characters that took.</summary>
    public static int DecodeInto(ReadOnlySpan<byte> utf8, Span<char> chars) => Utf8.GetChars(utf8, chars);

    private ReadOnlySpan<char> Decoded(int start, int byteCount, ref int decodedLength)
    {
        // Written after the characters, so another reader of a message that is no longer changing
        // sees the length only with them.
        int decoded = Volatile.Read(ref decodedLength);
        if (decoded < 0)
        {
            var part = bytes.AsSpan(start, byteCount);
            decoded = TryWidenAscii(part, chars.AsSpan(start)) ? byteCount : Utf8.GetChars(part, chars.AsSpan(start));
            Volatile.Write(ref decodedLength, decoded);
        }

        return chars.AsSpan(start, decoded);
    }

    // Tags and prefixes are ASCII nearly always, and widening 16 bytes at a time costs less than
    // the decoder's own set-up for a few dozen; false, with the characters half written, at the
    // first byte that is not ASCII.
    private static bool TryWidenAscii(ReadOnlySpan<byte> part, Span<char> into)
    {
        int count = Vector128<byte>.Count;
        if (!Vector128.IsHardwareAccelerated || part.Length < count)
        {
            for (int i = 0; i < part.Length; i++)
            {
                if (part[i] >= 0x80)
                {
                    return false;
                }

                into[i] = (char)part[i];
            }

            return true;
        }

        ref byte from = ref MemoryMarshal.GetReference(part);
        ref ushort to = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(into));
        _ = into[part.Length - 1];
        for (int i = 0; i < part.Length; i += count)
        {
            // The last load overlaps the one before it, so that none reads past the part.
            int at = Math.Min(i, part.Length - count);
            var chunk = Vector128.LoadUnsafe(ref from, (nuint)at);
            if (chunk.ExtractMostSignificantBits() != 0)
            {
                return false;
            }

            var (lower, upper) = Vector128.Widen(chunk);
            lower.StoreUnsafe(ref to, (nuint)at);
            upper.StoreUnsafe(ref to, (nuint)(at + Vector128<ushort>.Count));
        }

        return true;
    }

    private void ReadParameters(ReadOnlySpan<byte> text, int pos)
    {
        while (true)
        {
            pos = SkipSpaces(text, pos);
            if (pos >= text.Length)
            {
                return;
            }

            int start = pos;
            int size;
            if (text[pos] == (byte)':')
            {
                start = pos + 1;
                size = text.Length - start;
                pos = text.Length;
            }
            else
            {
                size = WordEnd(text, pos) - pos;
                pos += size;
            }

            if (count == starts.Length)
            {
                Array.Resize(ref starts, count * 2);
                Array.Resize(ref lengths, count * 2);
                Array.Resize(ref made, count * 2);
            }

            starts[count] = lineStart + start;
            lengths[count] = size;
            count++;
        }
    }

    // Where the word at pos ends: the next space, or the end of the line.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int WordEnd(ReadOnlySpan<byte> text, int pos)
    {
        while (pos < text.Length && text[pos] != (byte)' ')
        {
            pos++;
        }

        return pos;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int SkipSpaces(ReadOnlySpan<byte> text, int pos)
    {
        while (pos < text.Length && text[pos] == (byte)' ')
        {
            pos++;
        }

        return pos;
    }
}
