namespace Vimbrel.Irc.Conversation.Connection;

/// <summary>
/// The keep-alive's token: the server's last PING token, which the client's own PINGs echo back.
/// Written on the reading thread, read on the tick's thread: one reference, replaced whole.
/// </summary>
internal sealed class KeepAlive
{
    private volatile string serverToken = string.Empty;

    /// <summary>The token of the server's last PING; empty before the first. Set before the PONG
    /// goes out, so a tick that comes after the PONG echoes this token.</summary>
    public string ServerToken
    {
        get => serverToken;
        set => serverToken = value;
    }

    /// <summary>
    /// The token of the next keep-alive PING. Before the server's first PING its host stands in: a
    /// server that pings less often than the silence limit must still be made to answer, or a quiet
    /// but live connection would be taken for dead.
    /// </summary>
    public string PingToken(string host)
    {
        var token = serverToken;
        return token.Length == 0 ? host : token;
    }

    /// <summary>A new connection: its server has not pinged yet.</summary>
    public void Reset() => serverToken = string.Empty;
}
