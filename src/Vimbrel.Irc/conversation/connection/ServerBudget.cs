namespace Vimbrel.Irc.Conversation.Connection;

/// <summary>
/// The client's model of the flood counter the server keeps for it. The server of
/// run/inspircd.conf charges each command it runs (most one second, WHOIS two), runs a client's
/// commands at once while their charge stays under <see cref="ServerBurst"/> seconds, takes one
/// second off every second, and leaves the rest waiting in its 8 KiB receive queue. Every line the
/// client writes is charged here as the server will charge it; the lines the client writes on its
/// own go only while the charge leaves the user's lines their room (<see cref="OwnLineCeiling"/>).
/// The counter is kept as the time at which it would be empty again, exact in the time source's
/// units, so no rounding drifts it. Owns its lock; any thread.
/// </summary>
internal sealed class ServerBudget
{
    /// <summary>The charge, in seconds, under which the server runs commands at once: the
    /// "threshold" of run/inspircd.conf's client class. Measured: 20 one-second commands in a burst
    /// run at once, and every further one waits for the server's next second.</summary>
    public const int ServerBurst = 20;

    /// <summary>How far the session lets the user's messages run ahead of one a second (its pacer's
    /// sustained burst): that much of the burst is kept free for them, so a paste of the user's
    /// goes straight through even while the client has WHO lines waiting.</summary>
    public const int UserReserve = 16;

    /// <summary>The charge up to which the client's own lines may go: the server's burst less the
    /// user's reserve. A WHO waits while it would lift the charge above this.</summary>
    public const int OwnLineCeiling = ServerBurst - UserReserve;

    /// <summary>One second of charge drains per second ("commandrate" 1000 in run/inspircd.conf).</summary>
    public static readonly TimeSpan DrainPerUnit = TimeSpan.FromSeconds(1);

    private readonly Lock gate = new();
    private readonly TimeProvider time;
    private readonly long step;
    private long emptyAt;

    public ServerBudget(TimeProvider time)
    {
        this.time = time;
        step = DrainPerUnit.Ticks * time.TimestampFrequency / TimeSpan.TicksPerSecond;
        emptyAt = time.GetTimestamp();
    }

    /// <summary>What the server charges for a line, in seconds: WHOIS two (measured), anything else one.</summary>
    public static int CostOf(string line) => line.StartsWith("WHOIS ", StringComparison.OrdinalIgnoreCase) ? 2 : 1;

    /// <summary>Charges a line that goes to the server now. Called before the line is handed to the
    /// transport: once written, the server can have read it (and a reader on another thread can
    /// have acted on the answer) before the writing thread runs again.</summary>
    public void Spend(int cost)
    {
        lock (gate)
        {
            emptyAt = Math.Max(emptyAt, time.GetTimestamp()) + (cost * step);
        }
    }

    /// <summary>Gives back the charge of a line the transport refused: it never reached the server.</summary>
    public void Refund(int cost)
    {
        lock (gate)
        {
            emptyAt -= cost * step;
        }
    }

    /// <summary>How long until a line of <paramref name="cost"/> keeps the charge within
    /// <paramref name="ceiling"/>; zero when it may go now.</summary>
    public TimeSpan WaitFor(int cost, int ceiling)
    {
        lock (gate)
        {
            long now = time.GetTimestamp();
            long allowedFrom = emptyAt + ((cost - ceiling) * step);
            return allowedFrom <= now ? TimeSpan.Zero : time.GetElapsedTime(now, allowedFrom);
        }
    }

    /// <summary>A new connection starts with nothing charged.</summary>
    public void Reset()
    {
        lock (gate)
        {
            emptyAt = time.GetTimestamp();
        }
    }
}
