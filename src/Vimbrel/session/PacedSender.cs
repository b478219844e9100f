namespace Vimbrel.Session;

/// <summary>
/// Sends items at a pace a server's flood limits allow: up to <see cref="Burst"/> at once, then one
/// every <see cref="Interval"/> (a bucket of <see cref="Burst"/> sends that refills one per interval),
/// in the order they came. The refills run on the given time source, so a test drives them.
/// <para>Threads: any. One lock orders the sends; the send and sent callbacks run under it, on the
/// caller's thread or the timer's, so they must not wait on another thread that waits for this
/// sender. They may call <see cref="Cancel"/> (the lock is re-entrant): an item whose send cancelled
/// the queue is counted among the cancelled ones and gets no sent callback.</para>
/// </summary>
internal sealed class PacedSender<T>
{
    /// <summary>
    /// Lines that go out at once. A paste of a few lines arrives as one; our own server (run/inspircd.conf)
    /// lets a client burst well beyond this before it holds lines back.
    /// </summary>
    public const int Burst = 4;

    /// <summary>The pace beyond the burst: two lines a second, which no common flood limit quits a user for.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(500);

    private readonly Lock gate = new();
    private readonly Queue<T> waiting = new();
    private readonly TimeProvider time;
    private readonly Action<T> send;
    private readonly Action<T> sent;
    private int tokens = Burst;
    private ITimer? refill;
    private bool sending;
    private T? inFlight;
    private bool inFlightCancelled;

    /// <summary>Makes an idle sender. <paramref name="send"/> puts an item on its way, <paramref name="sent"/> follows each send that was not cancelled; neither may throw. Thread: any.</summary>
    public PacedSender(TimeProvider time, Action<T> send, Action<T> sent)
    {
        this.time = time;
        this.send = send;
        this.sent = sent;
    }

    /// <summary>Items still waiting for their turn. Thread: any.</summary>
    public int Waiting
    {
        get
        {
            lock (gate)
            {
                return waiting.Count;
            }
        }
    }

    /// <summary>Queues <paramref name="items"/> behind those waiting and sends what the pace allows now. Thread: any.</summary>
    public void Enqueue(IEnumerable<T> items)
    {
        lock (gate)
        {
            foreach (var item in items)
            {
                waiting.Enqueue(item);
            }

            Pump();
        }
    }

    /// <summary>Drops every item that has not been sent, and returns them in order. Thread: any.</summary>
    public IReadOnlyList<T> Cancel()
    {
        lock (gate)
        {
            var dropped = new List<T>(waiting.Count + 1);
            if (sending && !inFlightCancelled)
            {
                inFlightCancelled = true;
                dropped.Add(inFlight!);
            }

            dropped.AddRange(waiting);
            waiting.Clear();
            return dropped;
        }
    }

    // Under the lock: sends while the bucket holds sends, and keeps the refill running while it is not full.
    private void Pump()
    {
        if (sending)
        {
            // A send that queued more: the outer loop takes them in order.
            return;
        }

        while (tokens > 0 && waiting.TryDequeue(out var item))
        {
            tokens--;
            (sending, inFlight, inFlightCancelled) = (true, item, false);
            try
            {
                send(item);
                if (!inFlightCancelled)
                {
                    sent(item);
                }
            }
            finally
            {
                (sending, inFlight) = (false, default);
            }
        }

        if (tokens < Burst)
        {
            refill ??= time.CreateTimer(_ => Refill(), null, Interval, Interval);
        }
    }

    private void Refill()
    {
        lock (gate)
        {
            if (refill is null)
            {
                return;
            }

            tokens = Math.Min(Burst, tokens + 1);
            Pump();
            if (tokens == Burst)
            {
                refill.Dispose();
                refill = null;
            }
        }
    }
}
