using Vimbrel.Irc.Conversation.Channel;
using Vimbrel.Irc.Conversation.Connection;
using Vimbrel.Irc.Pool;

namespace Vimbrel.Irc.Conversation;

public sealed partial class IrcClient
{
    /// <summary>
    /// The connection failed: the connect, a read or a write failed (the socket's error code in
    /// the Windows Sockets numbering, e.g. 10061 refused), the server closed the connection
    /// (<see cref="ServerClosedCode"/>, 10058), the server read nothing while the outgoing queue
    /// filled (<see cref="QueueFullCode"/>, 10055; the connection is closed), nothing was read for three keep-alive periods
    /// (<see cref="TimedOutCode"/>, 10060), the TLS handshake failed (<see cref="TlsFailedCode"/>),
    /// a failure without a socket code of its own (10053), or a line was sent while no connection
    /// was open (<see cref="NotConnectedCode"/>, 10057).
    /// Our own close after <see cref="Quit"/> raises nothing. Raised on the connect, read, write or
    /// tick thread, or on the caller's thread for a send without a connection.
    /// </summary>
    public event EventHandler<NetworkErrorEventArgs>? NetworkError;

    /// <summary>Registration is over (376 or 422). Raised on the reading thread; handlers may join from inside it.</summary>
    public event EventHandler? Connected;

    /// <summary>A line was written to the socket (without CR LF). Raised on the write completion thread,
    /// or the sender's.</summary>
    public event EventHandler<RawLineEventArgs>? RawLineSent;

    /// <summary>A complete line was read, before it is handled. Raised on the reading thread.</summary>
    public event EventHandler<RawLineEventArgs>? RawLineReceived;

    /// <summary>Something the server sent was dropped (unparsable, overlong, failed handling), or the
    /// connection could not be set up for a reason without a socket error (TLS). Raised on the reading,
    /// connect, write or tick thread.</summary>
    public event EventHandler<IrcDiagnosticEventArgs>? Diagnostic;

    /// <summary>The connection failed (after its <see cref="NetworkError"/>) with lines sent but never
    /// written; they are named so that nobody takes them for delivered. Raised on the reading, write or
    /// tick thread, or the sender's.</summary>
    public event EventHandler<LinesNotDeliveredEventArgs>? LinesNotDelivered;

    /// <summary>The server refused the own nickname (431, 432, 433, 436); the client has sent and taken a
    /// replacement. Raised on the reading thread.</summary>
    public event EventHandler<NicknameReplacedEventArgs>? NicknameReplaced;

    /// <summary>The server logged the own user in to an account (900), after the SASL login with the
    /// account password. Raised on the reading thread.</summary>
    public event EventHandler<AccountLoginEventArgs>? AccountLoggedIn;

    /// <summary>The server refused the SASL login (904, 905); the connection goes on without an account.
    /// Raised on the reading thread.</summary>
    public event EventHandler<AccountLoginEventArgs>? AccountLoginRefused;

    /// <summary>A channel's names reply ended (366). Raised on the reading thread.</summary>
    public event EventHandler<ChannelEventArgs>? UserListReceived;

    /// <summary>Every incoming PRIVMSG, to a channel or to the own user. Raised on the reading thread.</summary>
    public event EventHandler<PrivateMessageEventArgs>? PrivateMessageReceived;

    /// <summary>Incoming PRIVMSG lines to a channel only. Raised on the reading thread.</summary>
    public event EventHandler<PrivateMessageEventArgs>? ChannelMessageReceived;

    /// <summary>Every incoming JOIN, the own echo included. Raised on the reading thread.</summary>
    public event EventHandler<UserJoinedEventArgs>? UserJoined;

    /// <summary>Every incoming KICK. Raised on the reading thread.</summary>
    public event EventHandler<UserKickedEventArgs>? UserKicked;

    /// <summary>Every incoming PART, the own user's included (a part the server forced, too). Raised on the reading thread.</summary>
    public event EventHandler<UserPartedEventArgs>? UserParted;

    /// <summary>The server refused a join that <see cref="Join"/> asked for (one of
    /// <see cref="JoinRefusalNumerics"/>); the channel is not joined. Raised on the reading thread.</summary>
    public event EventHandler<JoinRefusedEventArgs>? JoinRefused;

    /// <summary>Every incoming QUIT of another user. Raised on the reading thread.</summary>
    public event EventHandler<UserQuitEventArgs>? UserQuit;

    /// <summary>Every incoming NICK. Raised on the reading thread.</summary>
    public event EventHandler<NicknameChangedEventArgs>? NicknameChanged;

    /// <summary>After each line of the server's support list (005). Raised on the reading thread.</summary>
    public event EventHandler<ServerInfoEventArgs>? ServerInfoReceived;

    private void OnNetworkError(int code) => NetworkError?.Invoke(this, new NetworkErrorEventArgs(code));

    private void OnConnected() => Connected?.Invoke(this, EventArgs.Empty);

    private void OnRawLineSent(string line) => RawLineSent?.Invoke(this, new RawLineEventArgs(line));

    private void OnRawLineReceived(string line) => RawLineReceived?.Invoke(this, new RawLineEventArgs(line));

    private void OnDiagnostic(string message, IrcDiagnosticKind kind) => Diagnostic?.Invoke(this, new IrcDiagnosticEventArgs(message, kind));

    private void OnLinesNotDelivered(IReadOnlyList<string> lines, IReadOnlyList<OutgoingMessage> messages) =>
        LinesNotDelivered?.Invoke(this, new LinesNotDeliveredEventArgs(lines, messages));

    private void OnNicknameReplaced(NicknameReplacedEventArgs e) => NicknameReplaced?.Invoke(this, e);

    private void OnAccountLoggedIn(AccountLoginEventArgs e) => AccountLoggedIn?.Invoke(this, e);

    private void OnAccountLoginRefused(AccountLoginEventArgs e) => AccountLoginRefused?.Invoke(this, e);

    private void OnUserListReceived(IrcChannel channel) => UserListReceived?.Invoke(this, new ChannelEventArgs(channel));

    private void OnPrivateMessageReceived(PrivateMessageEventArgs e)
    {
        PrivateMessageReceived?.Invoke(this, e);
        if (e.IsChannelMessage)
        {
            ChannelMessageReceived?.Invoke(this, e);
        }
    }

    private void OnUserJoined(UserJoinedEventArgs e) => UserJoined?.Invoke(this, e);

    private void OnUserKicked(UserKickedEventArgs e) => UserKicked?.Invoke(this, e);

    private void OnUserParted(UserPartedEventArgs e) => UserParted?.Invoke(this, e);

    private void OnJoinRefused(JoinRefusedEventArgs e) => JoinRefused?.Invoke(this, e);

    private void OnUserQuit(UserQuitEventArgs e) => UserQuit?.Invoke(this, e);

    private void OnNicknameChanged(NicknameChangedEventArgs e) => NicknameChanged?.Invoke(this, e);

    private void OnServerInfoReceived() => ServerInfoReceived?.Invoke(this, new ServerInfoEventArgs(ServerInfo));
}
