namespace Vimbrel.Irc;

// PING answers and the keep-alive tick.
public sealed partial class IrcClient
{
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

    // Echoes the server's last ping token back; before the server's first PING there is none,
    // so nothing is sent.
    private void KeepAliveTick()
    {
        var token = pingToken;
        if (token.Length == 0)
        {
            return;
        }

        try
        {
            SendLine("PING :{0}", token);
        }
        catch (ArgumentException ex)
        {
            RaiseDiagnostic($"The keep-alive ping was refused: {ex.Message}");
        }
    }
}
