using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Vimbrel.Irc.Transport;

/// <summary>
/// Writes lines to the stream, one write in flight at a time, each line (with CR LF) one write.
/// A line sent while a write is in flight waits in the queue and goes out when that write
/// completes; the flush tick picks up a queue left waiting after a failed write. The flag, the
/// queue and the closing state sit under one lock, so lines leave in the order they were sent.
/// The queue is bounded: a line that would take it past <see cref="MaxQueuedLines"/> or
/// <see cref="MaxQueuedBytes"/> means the peer has stopped reading, so the writer stops and reports
/// <see cref="Callbacks.Overflowed"/> instead of holding lines that would never leave.
/// Every member may be called from any thread.
/// </summary>
internal sealed class LineWriter : IDisposable
{
    /// <summary>
    /// Lines that may wait behind the write in flight. The queue only grows while the socket's own
    /// send buffer is full, that is while the server reads nothing; 65,536 holds the largest burst
    /// the client makes itself, one WHO line per joiner of a netsplit of 20,000 coming back, three
    /// times over, while a server that pings and never reads fills it in about a second.
    /// </summary>
    public const int MaxQueuedLines = 65_536;

    /// <summary>
    /// Bytes (UTF-8, with CR LF) that may wait behind the write in flight: 16 MiB, some forty
    /// thousand lines of the 400-odd bytes a long message takes, so a slow but reading server
    /// loses nothing, while the memory a stalled one can hold stays a few tens of megabytes.
    /// </summary>
    public const int MaxQueuedBytes = 16 * 1024 * 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Lock gate = new();
    private readonly Queue<(string Line, int Bytes)> queue = new();
    private readonly Stream stream;
    private readonly ITimer flushTick;
    private readonly Callbacks callbacks;

    // Lines whose write failed: they never reached the server, and the connection's end names them.
    private readonly List<string> failed = [];

    private int queuedBytes;
    private bool writing;
    private bool accepting = true;
    private bool closeWhenDrained;
    private bool closed;

    public LineWriter(Stream stream, TimeProvider time, TimeSpan flushInterval, Callbacks callbacks)
    {
        this.stream = stream;
        this.callbacks = callbacks;
        flushTick = time.CreateTimer(_ => Flush(), null, flushInterval, flushInterval);
    }

    /// <summary>Writes or queues a line; false when the writer takes no more lines (after
    /// <see cref="SendLast"/>, <see cref="Stop"/> or an overflow), and then nothing is written.
    /// A line that overflows the queue returns true: it is lost with the connection, which
    /// <see cref="Callbacks.Overflowed"/> reports.</summary>
    public bool Send(string line) => Enqueue(line, last: false);

    /// <summary>Writes or queues the lines in order, with no line of another thread between them
    /// (each is still one write). False, with nothing written, when the writer takes no more lines.</summary>
    public bool SendAll(IReadOnlyList<string> lines) => Enqueue(lines, last: false);

    /// <summary>Writes or queues the final line; once it and every line before it have been
    /// written (or have failed), <see cref="Callbacks.Drained"/> runs once. False when the
    /// writer already takes no more lines.</summary>
    public bool SendLast(string line) => Enqueue(line, last: true);

    /// <summary>Takes no more lines and drops the queue; a write in flight finishes on its own.
    /// Returns the lines that were never written, in the order sent: those whose write failed, then
    /// the queue (empty after a drained <see cref="SendLast"/>).</summary>
    public IReadOnlyList<string> Stop()
    {
        List<string> undelivered;
        lock (gate)
        {
            accepting = false;
            closed = true;
            undelivered = [.. failed, .. queue.Select(queued => queued.Line)];
            failed.Clear();
            queue.Clear();
            queue.TrimExcess();
            queuedBytes = 0;
        }

        flushTick.Dispose();
        return undelivered;
    }

    public void Dispose() => Stop();

    private bool Enqueue(string line, bool last) => Enqueue([line], last);

    // The lines join the queue, and when no write is in flight the queue's first line goes out.
    // That is the new line itself unless a failed write left older lines waiting for the flush
    // tick: those keep their place ahead of it.
    private bool Enqueue(IReadOnlyList<string> lines, bool last)
    {
        string? first = null;
        bool overflowed = false;
        lock (gate)
        {
            if (!accepting)
            {
                return false;
            }

            if (last)
            {
                accepting = false;
                closeWhenDrained = true;
            }

            foreach (var line in lines)
            {
                int bytes = Utf8.GetByteCount(line) + 2;
                overflowed |= queue.Count + 1 > MaxQueuedLines || queuedBytes + bytes > MaxQueuedBytes;

                // Past the bound the lines still join the queue, which nothing writes any more, so
                // that Stop names them among the lines never delivered.
                queue.Enqueue((line, bytes));
                queuedBytes += bytes;
            }

            if (overflowed)
            {
                accepting = false;
                closed = true;
            }
            else if (!writing && TryTakeUnderLock(out first))
            {
                writing = true;
            }
        }

        if (overflowed)
        {
            flushTick.Dispose();
            callbacks.Overflowed();
        }
        else if (first is not null)
        {
            _ = WriteChainAsync(first);
        }

        return true;
    }

    private bool TryTakeUnderLock([NotNullWhen(true)] out string? line)
    {
        if (!queue.TryDequeue(out var next))
        {
            line = null;
            return false;
        }

        queuedBytes -= next.Bytes;
        line = next.Line;
        return true;
    }

    private void Flush()
    {
        string? line;
        lock (gate)
        {
            if (writing || !TryTakeUnderLock(out line))
            {
                return;
            }

            writing = true;
        }

        _ = WriteChainAsync(line);
    }

    // Writes the line, then each line queued meanwhile, until the queue is empty. Runs on the
    // sender's thread until a write does not complete at once, then on the completing thread.
    private async Task WriteChainAsync(string line)
    {
        while (true)
        {
            Exception? failure = null;
            try
            {
                await stream.WriteAsync(Utf8.GetBytes(line + "\r\n")).ConfigureAwait(false);
            }
#pragma warning disable CA1031 // Any failed write must clear the in-flight flag, or every later line would wait forever.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                failure = ex;
            }

            if (failure is null)
            {
                callbacks.Written(line);
            }
            else
            {
                lock (gate)
                {
                    failed.Add(line);
                }

                callbacks.Failed(failure);
            }

            bool drained;
            lock (gate)
            {
                // After a failure the queue waits for the flush tick.
                if (failure is null && !closed && TryTakeUnderLock(out var next))
                {
                    line = next;
                    continue;
                }

                writing = false;
                drained = closeWhenDrained && queue.Count == 0 && !closed;
                if (drained)
                {
                    closed = true;
                }
            }

            if (drained)
            {
                flushTick.Dispose();
                callbacks.Drained();
            }

            return;
        }
    }

    /// <summary>What the writer reports, on the thread that completed the write; an overflow on
    /// the sender's thread, once, after the writer has stopped.</summary>
    internal sealed record Callbacks(Action<string> Written, Action<Exception> Failed, Action Drained, Action Overflowed);
}
