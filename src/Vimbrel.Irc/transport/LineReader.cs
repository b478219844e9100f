namespace Vimbrel.Irc.Transport;

/// <summary>One complete line in UTF-8, without its CR LF and never empty; the bytes are the
/// reader's own and valid only during the call.</summary>
internal delegate void LineHandler(ReadOnlySpan<byte> line);

/// <summary>
/// Cuts the incoming byte stream into lines. Owns the 1024-byte read buffer and the count of
/// bytes of the unfinished line waiting at its start; the socket reads into <see cref="FreeSpace"/>
/// and reports the bytes with <see cref="Received"/>. Lines are cut at LF in place and handed on
/// as the bytes they are, a whole line at a time, so a character split across two reads is whole
/// when its line is read; nothing is decoded here. Used by the reading thread only (one read outstanding).
/// </summary>
internal sealed class LineReader(LineHandler onLine, Action<string> onDiagnostic)
{
    /// <summary>The read buffer's size, and so the longest line that can be handled, CR LF included.</summary>
    public const int BufferSize = 1024;

    private readonly byte[] buffer = new byte[BufferSize];

    private int incomplete;

    // Inside a line that did not fit the buffer: its bytes are dropped up to its LF.
    private bool discarding;

    /// <summary>Where the next read goes: after the unfinished line, up to the end of the buffer.</summary>
    public Memory<byte> FreeSpace => buffer.AsMemory(incomplete);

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
            else
            {
                HandleLine(bytes.Slice(start, lf));
            }

            start += lf + 1;
        }

        int rest = total - start;
        if (discarding)
        {
            return;
        }

        if (rest == BufferSize)
        {
            // No LF in a full buffer: this line can never be handled. Drop it up to its LF rather
            // than stall with a full buffer.
            discarding = true;
            onDiagnostic($"Dropped an incoming line longer than {BufferSize} bytes.");
            return;
        }

        if (start > 0 && rest > 0)
        {
            bytes[start..].CopyTo(buffer);
        }

        incomplete = rest;
    }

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
