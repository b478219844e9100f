using System.Net.Sockets;
using Vimbrel.Irc.Conversation;

namespace Vimbrel.Session;

/// <summary>Where the session's connection stands.</summary>
public enum ConnectionPhase
{
    /// <summary>No connection was ever asked for.</summary>
    Idle,

    /// <summary>From Connect until the room's user list: the TCP connection, registration and the join.</summary>
    Connecting,

    /// <summary>The room's user list arrived: lines go to the room.</summary>
    InRoom,

    /// <summary>The connection failed before the session was in the room.</summary>
    CouldNotConnect,

    /// <summary>The connection failed while the session was in the room.</summary>
    Lost,

    /// <summary>The server refused the room's join; the session quit the connection, which had no room to serve.</summary>
    CouldNotJoin,

    /// <summary>The session quit: the user went back, the application quit, or the session gave up.</summary>
    Left,
}

/// <summary>
/// The session's connection state as the screens read it: the phase, and for a failure (or the
/// session's giving up) the reason in plain words. Immutable; any thread.
/// </summary>
public sealed record ConnectionState(ConnectionPhase Phase, string Reason = "")
{
    /// <summary>The server's host and port as "HOST:PORT" ("[IPV6]:PORT"), for saying which server could
    /// not be reached; "" when the state does not concern one.</summary>
    public string Server { get; init; } = "";

    /// <summary>Before the first Connect.</summary>
    public static readonly ConnectionState Idle = new(ConnectionPhase.Idle);

    /// <summary>A Connect is under way.</summary>
    public static readonly ConnectionState Connecting = new(ConnectionPhase.Connecting);

    /// <summary>The room's user list arrived (<see cref="ConnectionPhase.InRoom"/>).</summary>
    public static readonly ConnectionState InRoom = new(ConnectionPhase.InRoom);

    /// <summary>The user went back or the application quit.</summary>
    public static readonly ConnectionState Left = new(ConnectionPhase.Left);

    /// <summary>Whether nothing is connected or being connected: the failures and leaving.</summary>
    public bool IsOffline => Phase is ConnectionPhase.CouldNotConnect or ConnectionPhase.Lost or ConnectionPhase.CouldNotJoin or ConnectionPhase.Left;

    /// <summary>The state after the connection failed with <paramref name="code"/>: could not connect
    /// before the room, lost in it; a state already offline stays as it is.</summary>
    public ConnectionState AfterNetworkError(int code) => Phase switch
    {
        ConnectionPhase.Connecting => new(ConnectionPhase.CouldNotConnect, NetworkErrorReasons.Describe(code)),
        ConnectionPhase.InRoom => new(ConnectionPhase.Lost, NetworkErrorReasons.Describe(code)),
        _ => this,
    };
}

/// <summary>The network-error codes of the IRC client in the user's words. Pure; any thread.</summary>
public static class NetworkErrorReasons
{
    /// <summary>What went wrong, as a phrase that follows "offline: " or "Could not reach HOST:PORT: ".</summary>
    public static string Describe(int code) => code switch
    {
        (int)SocketError.ConnectionRefused => "the server refused the connection",
        (int)SocketError.HostNotFound or (int)SocketError.NoData => "the server's name was not found",
        (int)SocketError.TryAgain => "the server's name could not be looked up",
        (int)SocketError.TimedOut => "the server stopped answering",
        IrcClient.ServerClosedCode => "the server closed the connection",
        (int)SocketError.ConnectionReset => "the connection was reset",
        (int)SocketError.ConnectionAborted => "the connection was broken off",
        (int)SocketError.NetworkDown => "the network is down",
        (int)SocketError.NetworkUnreachable or (int)SocketError.HostUnreachable => "the server cannot be reached from this network",
        (int)SocketError.AccessDenied => "the connection was not permitted",
        (int)SocketError.AddressNotAvailable => "the server's address cannot be used",
        IrcClient.NotConnectedCode => "the connection is not open",
        IrcClient.TlsFailedCode => "the secure connection (TLS) failed",
        IrcClient.QueueFullCode => "the server stopped reading what was sent",
        _ => "an unexpected network error",
    };
}
