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

    private readonly KeepAlive keepAlive = new();

    private void RegisterKeepAliveHandlers() => handlers["PING"] = HandlePing;

    private void HandlePing(IrcMessage message)
    {
        RequireParameters(message, 1);
        var token = message.Parameters[0];

        // Kept before the answer goes out, so a tick that comes after the PONG echoes this token;
        // a token that cannot go on the wire is refused by the answer and not kept.
        var previous = keepAlive.ServerToken;
        keepAlive.ServerToken = token;
        try
        {
            SendLine("PONG :{0}", token);
        }
        catch (ArgumentException)
        {
            keepAlive.ServerToken = previous;
            throw;
        }
    }

    private void KeepAliveTick() => ownLines.Enqueue(KeepAlivePing());

    // The keep-alive's PING, which the pacer also writes when the server sits on the client's lines.
    private PacedLine KeepAlivePing()
    {
        var token = keepAlive.PingToken(Host);
        return new PacedLine(OwnLineKind.KeepAlive, token, 1, IsWho: false, token => TryWriteOwnLine("PING :{0}", [token]));
    }
}
