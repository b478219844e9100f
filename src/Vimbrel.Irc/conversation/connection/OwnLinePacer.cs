namespace Vimbrel.Irc.Conversation.Connection;

/// <summary>What kind of line the client writes on its own, in the order they go when several wait.</summary>
internal enum OwnLineKind
{
    /// <summary>The keep-alive ping: one line a period, so it never waits; held back, it could only
    /// make a live connection look dead. Its charge is counted, so the queries make room for it.</summary>
    KeepAlive,

    /// <summary>The few queries a connection makes as it starts (the own identity, the channel's
    /// WHO with the join, the mode query): a handful per connection, so they go at once, in order.</summary>
    Opening,

    /// <summary>A query asked for by name (WHOIS): paced, ahead of the joiners' WHO lines.</summary>
    Query,

    /// <summary>A joiner's WHO: paced, one per nickname, dropped when the joiner leaves first.</summary>
    JoinerWho,
}

/// <summary>
/// One pacer for every line the client writes on its own, below what the user sends (which goes
/// straight to the writer). Paced lines go only while <see cref="ServerBudget"/> says the server
/// still has the user's reserve free; WHO lines, of any kind, also wait while
/// <see cref="MaxUnansweredWho"/> are unanswered, so a server slower than the model never holds
/// more than that many of them. A netsplit's thousands of joiners therefore cost one WHO a second
/// while the user is quiet, and none while the user types.
/// <para>Threads: any. The queues sit under one lock; one thread at a time sends, outside it, in
/// the order taken, so the send callback may write (and so raise events) without holding it.</para>
/// </summary>
internal sealed class OwnLinePacer
{
    /// <summary>
    /// WHO queries that may wait for their end line (315) at once. The server answers a WHO as soon
    /// as it runs it, so at the pace of the budget one or two are open at a time; 8 only fill when
    /// the server runs lines slower than its config says, and then at most 8 WHO lines (some
    /// 50 bytes each, 400 in all) sit in its 8 KiB receive queue.
    /// </summary>
    public const int MaxUnansweredWho = 8;

    /// <summary>
    /// How long the open WHO queries may go without an answer, while the server writes the client
    /// more than <see cref="BurstBytes"/>, before the client writes a PING. A WHO is answered as
    /// soon as the server runs it; none answered for a second during a burst means the server has
    /// set the client's lines aside: the server of run/inspircd.conf runs nothing of a client while
    /// more than its 8 KiB soft send queue waits to go to that client (a netsplit's burst), and
    /// looks at the client's lines again only when another one arrives. The PING is that line;
    /// without it the open queries, the bound and a line the user typed would all wait for the
    /// next keep-alive.
    /// </summary>
    public static readonly TimeSpan NudgeAfter = TimeSpan.FromSeconds(1);

    /// <summary>What the server must have written the client since the last answer for the open
    /// queries to count as set aside: its soft send queue ("softsendq" 8192 in run/inspircd.conf).</summary>
    public const int BurstBytes = 8192;

    /// <summary>
    /// How long a WHO may go unanswered before its room goes to the next one. A server answers a
    /// WHO it runs within its pace; one that drops a query (a services restart, a server that
    /// never ends a WHO for a nickname it forgot) would otherwise keep its room for the rest of the
    /// connection, and <see cref="MaxUnansweredWho"/> such queries would stop every later WHO.
    /// A minute is far beyond any answer of a live server, even behind a netsplit's burst.
    /// </summary>
    public static readonly TimeSpan WhoAnswerTimeout = TimeSpan.FromSeconds(60);

    private readonly Lock gate = new();
    private readonly TimeProvider time;
    private readonly ServerBudget budget;
    private readonly Queue<PacedLine>[] queues = [new(), new(), new()];
    private readonly JoinerQueue joiners = new();
    private readonly Func<PacedLine> nudge;
    private ITimer? wake;
    private ITimer? watch;
    private long lastProgress;
    private long received;
    private long receivedAtProgress;
    private bool messageWritten;
    private bool watching;
    private bool burstSeen;
    private bool pumping;
    // When each unanswered WHO was taken, oldest first: its count is the bound's, and a query
    // older than WhoAnswerTimeout gives its room back.
    private readonly Queue<long> openWho = new();

    /// <param name="time">The time source of the budget's waits and of the watch on open queries.</param>
    /// <param name="budget">The server's flood counter, which every line written is charged to.</param>
    /// <param name="nudge">Makes the PING that the pacer writes when the open queries go unanswered.</param>
    public OwnLinePacer(TimeProvider time, ServerBudget budget, Func<PacedLine> nudge)
    {
        this.time = time;
        this.budget = budget;
        this.nudge = nudge;
    }

    /// <summary>Queues a line behind those of its kind and sends what may go now. A joiner's WHO for
    /// a nickname already waiting is not queued twice.</summary>
    public void Enqueue(PacedLine line)
    {
        lock (gate)
        {
            if (line.Kind == OwnLineKind.JoinerWho)
            {
                joiners.TryAdd(line);
            }
            else
            {
                queues[(int)line.Kind].Enqueue(line);
            }
        }

        Pump();
    }

    /// <summary>A line of so many bytes was read. Reading thread; a field write, nothing more.</summary>
    public void Received(int bytes) => Volatile.Write(ref received, received + bytes);

    /// <summary>
    /// The user's message went out. Should a burst of more than <see cref="BurstBytes"/> a second
    /// come in before the server has run it, the server will have set it aside (see
    /// <see cref="NudgeAfter"/>): the watch writes a PING each busy second and one when the burst
    /// is over, which gets the message run.
    /// </summary>
    public void MessageWritten()
    {
        lock (gate)
        {
            messageWritten = true;
            StartWatch(resetProgress: openWho.Count == 0);
        }
    }

    /// <summary>A WHO query ended: its room goes to the next one.</summary>
    public void WhoAnswered()
    {
        lock (gate)
        {
            openWho.TryDequeue(out _);
            MarkProgress();
        }

        Pump();
    }

    /// <summary>The user left before the turn of the WHO about them: it is dropped.</summary>
    public void Forget(string nickname)
    {
        lock (gate)
        {
            joiners.Remove(nickname);
        }
    }

    /// <summary>A waiting joiner changed nickname: the WHO asks for the new one.</summary>
    public void Rename(string oldNickname, string newNickname)
    {
        lock (gate)
        {
            joiners.Rename(oldNickname, newNickname);
        }
    }

    /// <summary>Drops everything waiting and every open count: a closed connection answers nothing,
    /// and a new one starts afresh.</summary>
    public void Clear()
    {
        lock (gate)
        {
            foreach (var queue in queues)
            {
                queue.Clear();
            }

            joiners.Clear();
            openWho.Clear();
            messageWritten = false;
            watching = false;
            burstSeen = false;
            wake?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            watch?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
    }

    // One thread sends at a time; the others leave their lines to it. A line taken is sent outside
    // the lock, then the next one is looked for, until none may go now.
    private void Pump()
    {
        lock (gate)
        {
            if (pumping)
            {
                return;
            }

            pumping = true;
        }

        while (true)
        {
            PacedLine? next;
            lock (gate)
            {
                next = TakeNext();
                if (next is null)
                {
                    pumping = false;
                    return;
                }
            }

            // A WHO counts as open from the moment it is taken, so that an answer quicker than
            // this thread cannot come before its count; one that did not go out gives it back.
            if (!next.Write(next.Target) && next.IsWho)
            {
                lock (gate)
                {
                    openWho.TryDequeue(out _);
                }
            }
        }
    }

    // Under the lock: the watch runs while queries are open or a message of the user's may wait.
    private void StartWatch(bool resetProgress)
    {
        if (resetProgress || !watching)
        {
            MarkProgress();
        }

        watch ??= time.CreateTimer(_ => Watch(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        if (!watching || resetProgress)
        {
            watch.Change(NudgeAfter, Timeout.InfiniteTimeSpan);
        }

        watching = true;
    }

    // Each second of the watch: a second without an answer in which the server wrote more than
    // its soft send queue gets a PING, and so does the first quiet second after such a burst,
    // when the server's writes have gone and it will run what it set aside.
    private void Watch()
    {
        bool stalled;
        lock (gate)
        {
            if (openWho.Count == 0 && !messageWritten)
            {
                watching = false;
                return;
            }

            var quiet = time.GetElapsedTime(lastProgress);
            if (quiet < NudgeAfter)
            {
                watch!.Change(NudgeAfter - quiet, Timeout.InfiniteTimeSpan);
                return;
            }

            bool busy = Volatile.Read(ref received) - receivedAtProgress > BurstBytes;
            stalled = busy || burstSeen;
            burstSeen = busy;
            if (!busy)
            {
                // The message has been run by now, or never was held.
                messageWritten = false;
            }

            MarkProgress();
            watching = openWho.Count > 0 || messageWritten;
            if (watching)
            {
                watch!.Change(NudgeAfter, Timeout.InfiniteTimeSpan);
            }
        }

        if (stalled)
        {
            Enqueue(nudge());
        }
    }

    // Under the lock: the open queries' watch counts from now, and what has been read so far.
    private void MarkProgress()
    {
        lastProgress = time.GetTimestamp();
        receivedAtProgress = Volatile.Read(ref received);
    }

    // Under the lock: the first line, by kind, that may go now; else null, with the wake set for
    // when the budget lets the first waiting paced line go. A WHO held by the open queries waits
    // for an answer instead, which pumps again.
    private PacedLine? TakeNext()
    {
        TimeSpan soonest = Timeout.InfiniteTimeSpan;
        while (openWho.TryPeek(out long taken) && time.GetElapsedTime(taken) >= WhoAnswerTimeout)
        {
            openWho.Dequeue();
        }

        for (int kind = 0; kind <= (int)OwnLineKind.JoinerWho; kind++)
        {
            var head = kind == (int)OwnLineKind.JoinerWho ? joiners.Peek() : queues[kind].TryPeek(out var line) ? line : null;
            if (head is null)
            {
                continue;
            }

            if (head.IsWho && openWho.Count >= MaxUnansweredWho)
            {
                // Held by the open queries: an answer pumps again, and the oldest query's timeout
                // wakes the pacer should no answer ever come.
                var expires = WhoAnswerTimeout - time.GetElapsedTime(openWho.Peek());
                soonest = soonest == Timeout.InfiniteTimeSpan || expires < soonest ? expires : soonest;
                continue;
            }

            var wait = head.Kind >= OwnLineKind.Query ? budget.WaitFor(head.Cost, ServerBudget.OwnLineCeiling) : TimeSpan.Zero;
            if (wait == TimeSpan.Zero)
            {
                if (head.IsWho)
                {
                    openWho.Enqueue(time.GetTimestamp());
                    StartWatch(resetProgress: true);
                }

                return kind == (int)OwnLineKind.JoinerWho ? joiners.Take() : queues[kind].Dequeue();
            }

            soonest = soonest == Timeout.InfiniteTimeSpan || wait < soonest ? wait : soonest;
        }

        if (soonest != Timeout.InfiniteTimeSpan)
        {
            wake ??= time.CreateTimer(_ => Pump(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            wake.Change(soonest, Timeout.InfiniteTimeSpan);
        }

        return null;
    }
}

/// <summary>
/// A line the client writes on its own: its kind, whom it is about (for a joiner's WHO, the
/// nickname it is dropped or renamed by), what the server charges for it, whether it is a WHO
/// (which then counts as unanswered until its end line), and what writes it when its turn comes:
/// true when it went out. The writer runs outside the pacer's lock and must not throw.
/// Immutable; any thread.
/// </summary>
internal sealed record PacedLine(OwnLineKind Kind, string Target, int Cost, bool IsWho, Func<string, bool> Write);

/// <summary>
/// The joiners' WHO lines in the order they joined, one per nickname (compared without letter
/// case, as the server compares them), each found by its nickname in constant time so that a
/// netsplit's thousands of quits cost no scan. Not thread-safe: the pacer guards it.
/// </summary>
internal sealed class JoinerQueue
{
    private readonly LinkedList<PacedLine> order = new();
    private readonly Dictionary<string, LinkedListNode<PacedLine>> byNickname = new(StringComparer.OrdinalIgnoreCase);

    public int Count => order.Count;

    public void TryAdd(PacedLine line)
    {
        if (!byNickname.ContainsKey(line.Target))
        {
            byNickname.Add(line.Target, order.AddLast(line));
        }
    }

    public PacedLine? Peek() => order.First?.Value;

    public PacedLine Take()
    {
        var line = order.First!.Value;
        order.RemoveFirst();
        byNickname.Remove(line.Target);
        return line;
    }

    public void Remove(string nickname)
    {
        if (byNickname.Remove(nickname, out var node))
        {
            order.Remove(node);
        }
    }

    // A rename onto a nickname that already waits keeps the one line for it.
    public void Rename(string oldNickname, string newNickname)
    {
        if (!byNickname.Remove(oldNickname, out var node))
        {
            return;
        }

        if (byNickname.ContainsKey(newNickname))
        {
            order.Remove(node);
            return;
        }

        node.Value = node.Value with { Target = newNickname };
        byNickname.Add(newNickname, node);
    }

    public void Clear()
    {
        order.Clear();
        byNickname.Clear();
    }
}
