namespace Vimbrel.Session;

/// <summary>
/// Sends items, in the order they came, at a pace a server's flood limits allow. Two limits hold at
/// once: a short one, up to <see cref="Burst"/> at once and then one every <see cref="Interval"/>,
/// so a short paste arrives as one; and a long one, at most <see cref="SustainedBurst"/> ahead of one
/// a second, the rate at which our server (run/inspircd.conf: "commandrate" 1000, "threshold" 20)
/// takes commands in. Sent faster for long, lines pile up in the server's 8 KiB receive queue until it
/// quits the user; at this pace the server never holds more than a few, and the room gets them just
/// as soon. Each limit refills while the sender is idle. The waits run on the given time source, so
/// a test drives them.
/// <para>A send that reports failure (no connection to send on) stops the sending: that item and
/// every one waiting are dropped and handed back, from <see cref="Enqueue"/> when the failure came
/// during that call, else to the stopped callback on the timer's thread.</para>
/// <para>Threads: any. One lock orders the sends; the callbacks run under it, on the
/// caller's thread or the timer's, so they must not wait on another thread that waits for this
/// sender. They may call <see cref="Cancel"/> (the lock is re-entrant): an item whose send cancelled
/// the queue is counted among the cancelled ones and gets no sent callback.</para>
/// </summary>
internal sealed class PacedSender<T>
{
    /// <summary>Lines that go out at once: a paste of a few lines arrives together.</summary>
    public const int Burst = 4;

    /// <summary>How far the sender may run ahead of one line a second: below the server's threshold of 20, which its registration lines use a part of.</summary>
    public const int SustainedBurst = 16;

    /// <summary>The short pace beyond the burst: two lines a second.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(500);

    /// <summary>The long pace: one line a second, what the server takes in.</summary>
    public static readonly TimeSpan SustainedInterval = TimeSpan.FromSeconds(1);

    private readonly Lock gate = new();
    private readonly Queue<T> waiting = new();
    private readonly TimeProvider time;
    private readonly Func<T, bool> send;
    private readonly Action<T> sent;
    private readonly Action<IReadOnlyList<T>> stopped;
    private readonly Pace shortPace;
    private readonly Pace longPace;
    private ITimer? wake;
    private bool sending;
    private T? inFlight;
    private bool inFlightCancelled;

    /// <summary>
    /// Makes an idle sender. <paramref name="send"/> puts an item on its way and says whether it went,
    /// <paramref name="sent"/> follows each send that went and was not cancelled, <paramref name="stopped"/>
    /// gets what a failed send on the timer dropped; none may throw.
    /// </summary>
    public PacedSender(TimeProvider time, Func<T, bool> send, Action<T> sent, Action<IReadOnlyList<T>> stopped)
    {
        this.time = time;
        this.send = send;
        this.sent = sent;
        this.stopped = stopped;
        long now = time.GetTimestamp();
        shortPace = new Pace(time, Burst, Interval, now);
        longPace = new Pace(time, SustainedBurst, SustainedInterval, now);
    }

    /// <summary>
    /// Queues <paramref name="items"/> behind those waiting and sends what the pace allows now. Returns
    /// what a send that failed during this call dropped (the failed item first), else nothing.
    /// </summary>
    public IReadOnlyList<T> Enqueue(IEnumerable<T> items)
    {
        lock (gate)
        {
            foreach (var item in items)
            {
                waiting.Enqueue(item);
            }

            return Pump();
        }
    }

    /// <summary>Drops every item that has not been sent, and returns them in order.</summary>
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

    // Under the lock: sends while both paces allow, then sleeps until the later of the two allows the
    // next. Returns what a failed send dropped.
    private IReadOnlyList<T> Pump()
    {
        if (sending)
        {
            // A send that queued more: the outer loop takes them in order.
            return [];
        }

        while (waiting.Count > 0)
        {
            long now = time.GetTimestamp();
            var wait = TimeSpan.FromTicks(Math.Max(shortPace.WaitAt(now).Ticks, longPace.WaitAt(now).Ticks));
            if (wait > TimeSpan.Zero)
            {
                wake ??= time.CreateTimer(_ => Wake(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
                wake.Change(wait, Timeout.InfiniteTimeSpan);
                return [];
            }

            var item = waiting.Dequeue();
            shortPace.Take(now);
            longPace.Take(now);
            (sending, inFlight, inFlightCancelled) = (true, item, false);
            try
            {
                if (!send(item))
                {
                    if (inFlightCancelled)
                    {
                        // The send itself cancelled the queue and took what waited.
                        return [];
                    }

                    List<T> dropped = [item, .. waiting];
                    waiting.Clear();
                    return dropped;
                }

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

        return [];
    }

    private void Wake()
    {
        lock (gate)
        {
            var dropped = Pump();
            if (dropped.Count > 0)
            {
                stopped(dropped);
            }
        }
    }

    // One limit, kept as the time at which its bucket would be empty again ("theoretical arrival
    // time"): a send may go when that lies no more than burst - 1 intervals ahead. Exact in the
    // time source's own units, so no rounding drifts the pace.
    private sealed class Pace(TimeProvider time, int burst, TimeSpan interval, long start)
    {
        private readonly long step = interval.Ticks * time.TimestampFrequency / TimeSpan.TicksPerSecond;
        private long full = start;

        public TimeSpan WaitAt(long now)
        {
            long allowedFrom = full - ((burst - 1) * step);
            return allowedFrom <= now ? TimeSpan.Zero : time.GetElapsedTime(now, allowedFrom);
        }

        public void Take(long now) => full = Math.Max(full, now) + step;
    }
}
