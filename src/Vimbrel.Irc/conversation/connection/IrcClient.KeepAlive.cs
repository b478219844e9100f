using System.Net.Sockets;
using Vimbrel.Irc.Conversation.Connection;
using Vimbrel.Irc.Parsing;

namespace Vimbrel.Irc.Conversation;

// PING answers, the keep-alive tick, and the watch that gives up on a server gone silent.
public sealed partial class IrcClient
{
    /// <summary>The code of <see cref="NetworkError"/> when nothing has been read for
    /// <see cref="SilenceLimitPeriods"/> keep-alive periods: Windows Sockets' "timed out".</summary>
    public const int TimedOutCode = (int)SocketError.TimedOut;

    /// <summary>
    /// Keep-alive periods without a single line read after which the connection counts as dead. Each
    /// period the keep-alive sends a PING that a live server answers, so three unanswered ones (90 s at
    /// the standard period) leave room for a slow link, yet end a dead one long before TCP would.
    /// </summary>
    public const int SilenceLimitPeriods = 3;

    // Written on the reading thread, read on the tick's thread: one reference, replaced whole.
    private volatile string pingToken = string.Empty;

    private void RegisterKeepAliveHandlers() => handlers["PING"] = HandlePing;

    private void ResetKeepAlive() => pingToken = string.Empty;

    private void HandlePing(IrcMessage message)
    {
        RequireParameters(message, 1);
        var token = message.Parameters[0];

        // Kept before the answer goes out, so a tick that comes after the PONG echoes this token;
        // a token that cannot go on the wire is refused by the answer and not kept.
        var previous = pingToken;
        pingToken = token;
        try
        {
            SendLine("PONG :{0}", token);
        }
        catch (ArgumentException)
        {
            pingToken = previous;
            throw;
        }
    }

    // Echoes the server's last ping token back. Before the server's first PING the server's host
    // stands in for it: a server that pings less often than the silence limit must still be made
    // to answer, or a quiet but live connection would be taken for dead.
    private void KeepAliveTick() => ownLines.Enqueue(KeepAlivePing());

    // The keep-alive's PING, which the pacer also writes when the server sits on the client's lines.
    private PacedLine KeepAlivePing()
    {
        var token = pingToken;
        if (token.Length == 0)
        {
            token = Host;
        }

        return new PacedLine(OwnLineKind.KeepAlive, token, 1, IsWho: false, token => TryWriteOwnLine("PING :{0}", [token]));
    }

    /// <summary>
    /// Closes one connection as timed out once nothing has been read for the silence limit. A read only
    /// stamps the time; the timer wakes once per limit and, when lines came meanwhile, sleeps again for
    /// what is left, so a busy connection costs no timer change per line. Any thread.
    /// </summary>
    private sealed class SilenceWatch : IDisposable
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
}
