namespace Vimbrel.Irc.Conversation.Connection;

/// <summary>
/// Closes one connection as timed out once nothing has been read for the silence limit. A read only
/// stamps the time; the timer wakes once per limit and, when lines came meanwhile, sleeps again for
/// what is left, so a busy connection costs no timer change per line. Any thread.
/// </summary>
internal sealed class SilenceWatch : IDisposable
{
    private readonly TimeProvider time;
    private readonly TimeSpan limit;
    private readonly Action giveUp;
    private readonly ITimer timer;
    private long lastRead;

    public SilenceWatch(TimeProvider time, TimeSpan limit, Action giveUp)
    {
        this.time = time;
        this.limit = limit;
        this.giveUp = giveUp;
        lastRead = time.GetTimestamp();
        timer = time.CreateTimer(_ => Check(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Starts watching, counting from now. Connect completion thread.</summary>
    public void Start()
    {
        Touch();
        Schedule(limit);
    }

    /// <summary>Something was read. Reading thread.</summary>
    public void Touch() => Volatile.Write(ref lastRead, time.GetTimestamp());

    public void Dispose() => timer.Dispose();

    private void Check()
    {
        var quiet = time.GetElapsedTime(Volatile.Read(ref lastRead));
        if (quiet >= limit)
        {
            giveUp();
            return;
        }

        Schedule(limit - quiet);
    }

    private void Schedule(TimeSpan due)
    {
        try
        {
            timer.Change(due, Timeout.InfiniteTimeSpan);
        }
        catch (ObjectDisposedException)
        {
            // The connection ended first.
        }
    }
}
