using System.Text;

namespace Vimbrel.Irc;

/// <summary>
/// Writes lines to the stream, one write in flight at a time, each line (with CR LF) one write.
/// A line sent while a write is in flight waits in the queue and goes out when that write
/// completes; the flush tick picks up a queue left waiting after a failed write. The flag, the
/// queue and the closing state sit under one lock, so lines leave in the order they were sent.
/// Every member may be called from any thread.
/// </summary>
internal sealed class LineWriter : IDisposable
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Lock gate = new();
    private readonly Queue<string> queue = new();
    private readonly Stream stream;
    private readonly ITimer flushTick;
    private readonly Callbacks callbacks;

    // Lines whose write failed: they never reached the server, and the connection's end names them.
    private readonly List<string> failed = [];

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
    /// <see cref="SendLast"/> or <see cref="Stop"/>), and then nothing is written.</summary>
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
            undelivered = [.. failed, .. queue];
            failed.Clear();
            queue.Clear();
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
                queue.Enqueue(line);
            }

            if (!writing && queue.TryDequeue(out first))
            {
                writing = true;
            }
        }

        if (first is not null)
        {
            _ = WriteChainAsync(first);
        }

        return true;
    }

    private void Flush()
    {
        string? line;
        lock (gate)
        {
            if (writing || !queue.TryDequeue(out line))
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
                if (failure is null && !closed && queue.TryDequeue(out var next))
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

    /// <summary>What the writer reports, on the thread that completed the write.</summary>
    internal sealed record Callbacks(Action<string> Written, Action<Exception> Failed, Action Drained);
}
