/*
 * Checks LineWriter's order, failure handling, shutdown and queue limits without a network or real
 * delays. HeldStream keeps each write open until the test completes or fails it, FakeTimeProvider
 * moves the flush timer only when told, and WriterLog records the writer's callbacks. A typical
 * test sends lines, ends the held writes one by one, waits on the log and compares what the stream
 * was given with what was reported as written. The two can differ: a write that fails has started
 * but is never reported as written.
 */
using System.Collections.Concurrent;
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Vimbrel.Irc.Transport;
using Xunit;

namespace Vimbrel.Irc.Tests.Transport;

public sealed class LineWriterTests
{
    /// <summary>
    /// Real time, unlike the writer's fake clock: it limits how long a test waits for a callback
    /// before it fails.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task Second_line_waits_for_the_first_write_and_order_holds()
    {
        var stream = new HeldStream();
        var log = new WriterLog();
        using var writer = new LineWriter(stream, new FakeTimeProvider(), TimeSpan.FromSeconds(1), log.Callbacks);

        Assert.True(writer.Send("ONE"));
        // The braces must come out unchanged, as Send takes finished text and not a format.
        Assert.True(writer.Send("TWO {0}"));
        Assert.True(writer.Send("THREE"));

        // All three lines were accepted, but the first write is still held, so the other two stay
        // in the queue.
        Assert.Equal(["ONE\r\n"], stream.Started());
        // Ending a write with none in flight fails the test, so the second and third calls also
        // require that the writer has already started its next write.
        stream.CompleteNext();
        stream.CompleteNext();
        stream.CompleteNext();
        await log.WaitForWrittenAsync(3);

        Assert.Equal(["ONE\r\n", "TWO {0}\r\n", "THREE\r\n"], stream.Started());
        Assert.Equal(["ONE", "TWO {0}", "THREE"], log.Written);
    }

    [Fact]
    public async Task After_a_failed_write_the_queue_waits_for_the_flush_tick()
    {
        var time = new FakeTimeProvider();
        var stream = new HeldStream();
        var log = new WriterLog();
        using var writer = new LineWriter(stream, time, TimeSpan.FromSeconds(1), log.Callbacks);

        writer.Send("LOST");
        writer.Send("WAITING");
        stream.FailNext();
        // The failure must have been handled before the clock moves, or the tick could come while
        // the writer still counts the write as in flight.
        await log.WaitForFailureAsync();

        Assert.Equal(["LOST\r\n"], stream.Started());
        time.Advance(TimeSpan.FromMilliseconds(999));
        // At 999 ms the queue still rests; the next millisecond completes the one-second interval
        // given to the constructor.
        Assert.Single(stream.Started());
        time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(["LOST\r\n", "WAITING\r\n"], stream.Started());
        stream.CompleteNext();
        await log.WaitForWrittenAsync(1);
        // The failed line is neither sent again nor reported as written.
        Assert.Equal(["WAITING"], log.Written);
    }

    [Fact]
    public async Task Line_sent_after_a_failed_write_goes_behind_the_waiting_ones()
    {
        var stream = new HeldStream();
        var log = new WriterLog();
        using var writer = new LineWriter(stream, new FakeTimeProvider(), TimeSpan.FromSeconds(1), log.Callbacks);
        writer.Send("LOST");
        writer.SendAll(["WAITING 1", "WAITING 2"]);
        stream.FailNext();
        await log.WaitForFailureAsync();

        // The clock stands still in this test, so it is this Send that gets the queue moving
        // again, starting with the oldest waiting line.
        writer.Send("NEW");
        for (int i = 0; i < 3; i++)
        {
            stream.CompleteNext();
        }

        await log.WaitForWrittenAsync(3);
        Assert.Equal(["WAITING 1", "WAITING 2", "NEW"], log.Written);
    }

    [Fact]
    public async Task Last_line_goes_after_the_queue_then_drains_once_and_refuses_more()
    {
        var stream = new HeldStream();
        var log = new WriterLog();
        using var writer = new LineWriter(stream, new FakeTimeProvider(), TimeSpan.FromSeconds(1), log.Callbacks);

        writer.Send("PRIVMSG #c :bye");
        // Accepted behind the line in flight. From here on both Send and SendLast return false,
        // although nothing has been written yet.
        Assert.True(writer.SendLast("QUIT"));
        Assert.False(writer.Send("LATE"));
        Assert.False(writer.SendLast("QUIT"));

        stream.CompleteNext();
        // QUIT is now in flight but not finished, so the queue does not count as drained.
        Assert.Equal(0, log.Drained);
        stream.CompleteNext();
        await log.WaitForWrittenAsync(2);

        Assert.Equal(["PRIVMSG #c :bye\r\n", "QUIT\r\n"], stream.Started());
        Assert.Equal(1, log.Drained);
    }

    [Fact]
    public async Task Stop_names_every_line_never_written_the_failed_ones_first_then_the_queue()
    {
        var stream = new HeldStream();
        var log = new WriterLog();
        var writer = new LineWriter(stream, new FakeTimeProvider(), TimeSpan.FromSeconds(1), log.Callbacks);

        writer.Send("LOST");
        writer.Send("QUEUED 1");
        writer.Send("QUEUED 2");
        stream.FailNext();
        await log.WaitForFailureAsync();

        // Stop hands over the unwritten lines once: a second call returns an empty list, and Send
        // refuses from then on.
        Assert.Equal(["LOST", "QUEUED 1", "QUEUED 2"], writer.Stop());
        Assert.Empty(writer.Stop());
        Assert.False(writer.Send("AFTER"));
    }

    [Fact]
    public async Task Last_line_that_fails_still_drains()
    {
        var stream = new HeldStream();
        var log = new WriterLog();
        using var writer = new LineWriter(stream, new FakeTimeProvider(), TimeSpan.FromSeconds(1), log.Callbacks);

        writer.SendLast("QUIT");
        stream.FailNext();
        await log.WaitForFailureAsync();

        // A failed write of the last line also ends the conversation, so whoever waits for the
        // drain is not left hanging.
        Assert.Equal(1, log.Drained);
    }

    [Fact]
    public void Lines_are_utf8_without_a_byte_order_mark()
    {
        var stream = new HeldStream();
        using var writer = new LineWriter(stream, new FakeTimeProvider(), TimeSpan.FromSeconds(1), new WriterLog().Callbacks);

        writer.Send("PRIVMSG #c :é😀");

        // GetBytes adds no byte order mark, so one at the start of the written bytes would make
        // the arrays differ.
        Assert.Equal(Encoding.UTF8.GetBytes("PRIVMSG #c :é😀\r\n"), stream.StartedBytes()[0]);
    }

    // Behind one held write: lines that fill the queue to its bound exactly are kept, and the one
    // line past it (by count, or by bytes) stops the writer once, with the queue dropped.
    [Theory]
    [InlineData(1, LineWriter.MaxQueuedLines)]
    [InlineData(LineWriter.MaxQueuedBytes / 64 - 2, 64)]
    public async Task A_queue_past_its_bound_stops_the_writer_and_reports_the_overflow_once(int lineLength, int linesThatFit)
    {
        var stream = new HeldStream();
        var log = new WriterLog();
        using var writer = new LineWriter(stream, new FakeTimeProvider(), TimeSpan.FromSeconds(1), log.Callbacks);
        // In the row that tests the byte limit, CR LF adds 2 to each line, which makes it
        // MaxQueuedBytes / 64 bytes long; 64 such lines reach the limit exactly.
        var line = new string('x', lineLength);
        // Goes straight to the stream and is held there, so it takes no room in the queue.
        Assert.True(writer.Send("IN FLIGHT"));
        for (var i = 0; i < linesThatFit; i++)
        {
            Assert.True(writer.Send(line));
        }

        Assert.Equal(0, log.Overflowed);
        // Send still returns true for the line that overflows the queue; the callback tells of the
        // overflow, and only later calls get false.
        Assert.True(writer.Send(line));
        Assert.Equal(1, log.Overflowed);
        Assert.False(writer.Send("LATE"));
        Assert.False(writer.SendLast("QUIT"));

        // The write in flight ends on its own; nothing queued follows it.
        stream.CompleteNext();
        // The held write is still reported as written, even though the writer has stopped in the
        // meantime.
        await log.WaitForWrittenAsync(1);
        Assert.Equal(["IN FLIGHT\r\n"], stream.Started());
        Assert.Equal(1, log.Overflowed);
        Assert.Equal(0, log.Drained);

        // The queued lines and the one past the bound never went out, and are named so.
        Assert.Equal(linesThatFit + 1, writer.Stop().Count);
    }

    [Fact]
    public async Task Lines_written_free_their_room_in_the_queue()
    {
        var stream = new HeldStream();
        var log = new WriterLog();
        using var writer = new LineWriter(stream, new FakeTimeProvider(), TimeSpan.FromSeconds(1), log.Callbacks);
        // With CR LF each line takes half of MaxQueuedBytes, so two of them fill the queue
        // exactly.
        var line = new string('y', (LineWriter.MaxQueuedBytes / 2) - 2);
        writer.Send("IN FLIGHT");
        writer.Send(line);
        writer.Send(line);
        for (var i = 0; i < 3; i++)
        {
            stream.CompleteNext();
        }

        await log.WaitForWrittenAsync(3);
        // The same load again: had the first two lines kept their room, the next one would
        // overflow the queue.
        writer.Send("IN FLIGHT");
        writer.Send(line);
        writer.Send(line);
        Assert.Equal(0, log.Overflowed);
    }

    // Each write waits until the test completes or fails it, so the test decides when a write ends.
    private sealed class HeldStream : Stream
    {
        /// <summary>
        /// Writes not yet ended, oldest first; started, in contrast, keeps every write for the
        /// whole test.
        /// </summary>
        private readonly ConcurrentQueue<(byte[] Bytes, TaskCompletionSource Done)> pending = new();
        private readonly ConcurrentQueue<byte[]> started = new();

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public List<string> Started() => [.. started.Select(Encoding.UTF8.GetString)];

        public List<byte[]> StartedBytes() => [.. started];

        public void CompleteNext() => Next().TrySetResult();

        public void FailNext() => Next().TrySetException(new IOException("write failed"));

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // Made without asynchronous continuations, so the writer can go on inside CompleteNext
            // or FailNext and have its next write pending when they return.
            var done = new TaskCompletionSource();
            // Copied, so the record stays right if the caller reuses its buffer.
            var bytes = buffer.ToArray();
            // Recorded when the write begins, so Started also shows writes that are held or fail
            // later. The cancellation token is not used: only the test ends a write.
            started.Enqueue(bytes);
            pending.Enqueue((bytes, done));
            return new ValueTask(done.Task);
        }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        private TaskCompletionSource Next()
        {
            // Fails at once instead of waiting, so a test must be sure that a write has started
            // before it ends one.
            Assert.True(pending.TryDequeue(out var write), "no write is in flight");
            return write.Done;
        }
    }

    private sealed class WriterLog
    {
        private readonly ConcurrentQueue<string> written = new();
        /// <summary>
        /// One permit per written line. Permits add up, so a callback that comes before the test
        /// starts to wait is not lost.
        /// </summary>
        private readonly SemaphoreSlim writes = new(0);
        private readonly SemaphoreSlim failures = new(0);
        private int drained;
        private int overflowed;

        /// <summary>
        /// A line is stored before its permit is released, so after WaitForWrittenAsync(3) at least
        /// three lines are in Written.
        /// </summary>
        public WriterLog() => Callbacks = new LineWriter.Callbacks(
            line => { written.Enqueue(line); writes.Release(); },
            _ => failures.Release(),
            () => Interlocked.Increment(ref drained),
            () => Interlocked.Increment(ref overflowed));

        public LineWriter.Callbacks Callbacks { get; }

        public List<string> Written => [.. written];

        /// <summary>
        /// The callbacks may run on another thread, so the count is raised with Interlocked and
        /// read with Volatile.
        /// </summary>
        public int Drained => Volatile.Read(ref drained);

        public int Overflowed => Volatile.Read(ref overflowed);

        /// <summary>
        /// Uses up permits, so count means further writes since the last wait, not the total: after
        /// a wait for 3, a wait for 1 needs a fourth write. Each write has its own time limit.
        /// </summary>
        public async Task WaitForWrittenAsync(int count)
        {
            for (int i = 0; i < count; i++)
            {
                Assert.True(await writes.WaitAsync(Wait), "a write did not complete");
            }
        }

        public async Task WaitForFailureAsync() => Assert.True(await failures.WaitAsync(Wait), "no write failed");
    }
}
