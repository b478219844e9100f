using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Vimbrel.Irc.Transport;

/// <summary>One complete line in UTF-8, without its CR LF and never empty; the bytes are the
/// reader's own and valid only during the call.</summary>
internal delegate void LineHandler(ReadOnlySpan<byte> line);

/// <summary>The complete lines of one read, in order, each where it lies in <paramref name="buffer"/>
/// (the reader's own, unchanged during the call and only then): the lines are handed together, so
/// that their handler can look at all of them before it handles the first.</summary>
internal delegate void LinesHandler(byte[] buffer, ReadOnlySpan<LineSpan> lines);

/// <summary>Where one complete line lies in the read buffer: without its CR LF, never empty.</summary>
internal readonly record struct LineSpan(int Start, int Length);

/// <summary>
/// Cuts the incoming byte stream into lines. Owns the read buffer and the count of bytes of the
/// unfinished line waiting at its start; the socket reads into <see cref="FreeSpace"/> and reports
/// the bytes with <see cref="Received"/>. Lines are cut at LF in place and handed on as the bytes
/// they are, a whole line at a time, so a character split across two reads is whole when its line
/// is read; nothing is decoded here. A line longer than <see cref="MaxLineLength"/> is dropped.
/// Used by the reading thread only (one read outstanding).
/// </summary>
internal sealed class LineReader
{
    /// <summary>The longest line that is handled, CR LF included; a longer one is dropped and
    /// reported. What the server may send in one line, and what every holder of a line takes.</summary>
    public const int MaxLineLength = 1024;

    /// <summary>The read buffer's size: one read of at most this many bytes is outstanding, the
    /// longest line, so a line that fills the buffer without its LF is one too long.</summary>
    public const int BufferSize = MaxLineLength;

    // The LFs are found 64 bytes at a time, as one bit each of a mask.
    private const int Block = 64;

    private readonly byte[] buffer = new byte[BufferSize];

    // The lines of the read being handled: a line takes at least one byte and its LF.
    private readonly LineSpan[] lines = new LineSpan[BufferSize / 2];

    private readonly LinesHandler onLines;
    private readonly LineHandler? onLine;
    private readonly Action<string> onDiagnostic;

    private int incomplete;

    // The bytes in the buffer while a read's lines are handled.
    private int received;

    // The received bytes after the line being handled: where the next line begins.
    private int aheadStart;
    private int aheadEnd;

    // Inside a line that was too long: its bytes are dropped up to its LF.
    private bool discarding;

    /// <summary>A reader that hands each read's lines together.</summary>
    public LineReader(LinesHandler onLines, Action<string> onDiagnostic)
    {
        this.onLines = onLines;
        this.onDiagnostic = onDiagnostic;
    }

    /// <summary>A reader that hands the lines one at a time, with <see cref="Ahead"/> during each.</summary>
    public LineReader(LineHandler onLine, Action<string> onDiagnostic)
    {
        this.onLine = onLine;
        onLines = HandleOneByOne;
        this.onDiagnostic = onDiagnostic;
    }

    /// <summary>Where the next read goes: after the unfinished line, up to the end of the buffer.</summary>
    public Memory<byte> FreeSpace => buffer.AsMemory(incomplete);

    /// <summary>The bytes received after the line being handled (the next line, whole or in
    /// part, and those after it), for a handler of one line at a time that prepares for what
    /// comes; valid during the handler's call only, and empty outside it.</summary>
    public ReadOnlySpan<byte> Ahead => buffer.AsSpan(aheadStart, aheadEnd - aheadStart);

    /// <summary>Bytes of an unfinished line waiting at the start of the buffer.</summary>
    public int IncompleteCount => incomplete;

    /// <summary>Handles every complete line among the <paramref name="count"/> new bytes, in order,
    /// and keeps the rest for the next read.</summary>
    public void Received(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, BufferSize - incomplete);
        int total = incomplete + count;
        incomplete = 0;

        // The buffer is the longest line, so every LF in it ends a line short enough (or the
        // rest of one being dropped).
        int start = 0;
        int found = 0;
        ref byte first = ref MemoryMarshal.GetArrayDataReference(buffer);
        for (int block = 0; block < total; block += Block)
        {
            ulong mask = LineFeeds(ref first, block);
            if (total - block < Block)
            {
                // What lies past the bytes received is left over from reads before.
                mask &= (1UL << (total - block)) - 1;
            }

            while (mask != 0)
            {
                int lf = block + BitOperations.TrailingZeroCount(mask);
                mask &= mask - 1;
                if (discarding)
                {
                    discarding = false;
                }
                else
                {
                    // Only a CR is stripped: a line that ends in a bare LF keeps its last byte.
                    int end = lf > start && buffer[lf - 1] == (byte)'\r' ? lf - 1 : lf;
                    if (end > start)
                    {
                        lines[found++] = new LineSpan(start, end - start);
                    }
                }

                start = lf + 1;
            }
        }

        if (found > 0)
        {
            received = total;
            onLines(buffer, lines.AsSpan(0, found));
        }

        int rest = total - start;
        if (discarding)
        {
            return;
        }

        if (rest >= MaxLineLength)
        {
            // No LF yet and already too long: this line can never be handled. Drop it up to its
            // LF rather than keep its bytes.
            discarding = true;
            ReportDropped();
            return;
        }

        if (start > 0 && rest > 0)
        {
            buffer.AsSpan(start, rest).CopyTo(buffer);
        }

        incomplete = rest;
    }

    // The bits of the LFs among the 64 bytes at block: four 16-byte compares, which every
    // processor the app runs on has. The buffer is a whole number of blocks, so none reads past it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong LineFeeds(ref byte first, int block)
    {
        var lf = Vector128.Create((byte)'\n');
        ulong mask = 0;
        for (int i = 0; i < Block; i += Vector128<byte>.Count)
        {
            var bytes = Vector128.LoadUnsafe(ref first, (nuint)(block + i));
            mask |= (ulong)Vector128.Equals(bytes, lf).ExtractMostSignificantBits() << i;
        }

        return mask;
    }

    // The lines of a read one at a time, each with what was received after its LF (its CR, if it
    // had one, stands between the line and its LF).
    private void HandleOneByOne(byte[] bytes, ReadOnlySpan<LineSpan> read)
    {
        foreach (var line in read)
        {
            int end = line.Start + line.Length;
            aheadStart = end + bytes.AsSpan(end, received - end).IndexOf((byte)'\n') + 1;
            aheadEnd = received;
            onLine!(bytes.AsSpan(line.Start, line.Length));
        }

        aheadStart = aheadEnd = 0;
    }

    private void ReportDropped() => onDiagnostic($"Dropped an incoming line longer than {MaxLineLength} bytes.");
}
