namespace Vimbrel.Irc.Transport;

/// <summary>One complete line in UTF-8, without its CR LF and never empty; the bytes are the
/// reader's own and valid only during the call.</summary>
internal delegate void LineHandler(ReadOnlySpan<byte> line);

/// <summary>
/// Cuts the incoming byte stream into lines. Owns the read buffer and the count of bytes of the
/// unfinished line waiting at its start; the socket reads into <see cref="FreeSpace"/> and reports
/// the bytes with <see cref="Received"/>. Lines are cut at LF in place and handed on as the bytes
/// they are, a whole line at a time, so a character split across two reads is whole when its line
/// is read; nothing is decoded here. A line longer than <see cref="MaxLineLength"/> is dropped.
/// Used by the reading thread only (one read outstanding).
/// </summary>
internal sealed class LineReader(LineHandler onLine, Action<string> onDiagnostic)
{
    /// <summary>The longest line that is handled, CR LF included; a longer one is dropped and
    /// reported. What the server may send in one line, and what every holder of a line takes.</summary>
    public const int MaxLineLength = 1024;

    /// <summary>The read buffer's size: one read of at most this many bytes is outstanding, the
    /// longest line, so a line that fills the buffer without its LF is one too long.</summary>
    public const int BufferSize = MaxLineLength;

    private readonly byte[] buffer = new byte[BufferSize];

    private int incomplete;

    // The received bytes after the line being handled: where the next line begins.
    private int aheadStart;
    private int aheadEnd;

    // Inside a line that was too long: its bytes are dropped up to its LF.
    private bool discarding;

    /// <summary>Where the next read goes: after the unfinished line, up to the end of the buffer.</summary>
    public Memory<byte> FreeSpace => buffer.AsMemory(incomplete);

    /// <summary>The bytes received after the line being handled (the next line, whole or in
    /// part, and those after it), for a handler that prepares for what comes; valid during the
    /// handler's call only, and empty outside it.</summary>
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
        var bytes = buffer.AsSpan(0, total);
        int start = 0;
        while (true)
        {
            int lf = bytes[start..].IndexOf((byte)'\n');
            if (lf < 0)
            {
                break;
            }

            if (discarding)
            {
                discarding = false;
            }
            else if (lf >= MaxLineLength)
            {
                ReportDropped();
            }
            else
            {
                aheadStart = start + lf + 1;
                aheadEnd = total;
                HandleLine(bytes.Slice(start, lf));
                aheadStart = aheadEnd = 0;
            }

            start += lf + 1;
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
            bytes[start..].CopyTo(buffer);
        }

        incomplete = rest;
    }

    private void ReportDropped() => onDiagnostic($"Dropped an incoming line longer than {MaxLineLength} bytes.");

    private void HandleLine(ReadOnlySpan<byte> line)
    {
        // Only a CR is stripped: a line that ends in a bare LF keeps its last byte.
        if (!line.IsEmpty && line[^1] == (byte)'\r')
        {
            line = line[..^1];
        }

        if (!line.IsEmpty)
        {
            onLine(line);
        }
    }
}
