using Vimbrel.Irc.Conversation.Connection;
using Vimbrel.Irc.Parsing;
using Vimbrel.Irc.Pool;

namespace Vimbrel.Irc.Conversation;

/// <summary>
/// One IRC connection and the conversation it holds with the server.
/// <para>Threads: each public member says which thread may call it, and each event on which thread
/// it is raised. The methods may be called from any thread (the UI thread, or the reading thread
/// from inside an event handler). Events raised by incoming lines come on the reading thread, one
/// line at a time, after that line's changes to <see cref="Users"/>; the connection's own events
/// (<see cref="NetworkError"/>, <see cref="Diagnostic"/>, ...) also come from the connect, write and
/// tick threads, and from the sender's thread.</para>
/// </summary>
public sealed partial class IrcClient
{
    // Incoming commands to their handlers, keyed by the upper-case command. The ignore-case
    // comparer matches a command as if it had been upper-cased, without a copy per line. Filled
    // once in the constructor by the topic files; used on the reading thread only.
    private readonly Dictionary<string, Action<IrcMessage>> handlers = new(StringComparer.OrdinalIgnoreCase);

    // The short parameters of incoming lines (a room's channel name, the own nickname of a
    // numeric) made once rather than once a line. 256 slots (2 KB) hold the channels and
    // nicknames of a session. Reading thread only.
    private readonly RecentTexts recentWords = new(256);

    /// <summary>
    /// Creates a client; nothing goes to the network until <see cref="Connect"/>.
    /// Thread: any.
    /// </summary>
    /// <param name="serverAddress">HOST, HOST:PORT, [IPV6]:PORT or IPV6 (<see cref="ServerAddress"/>); without a
    /// port, 6667, or 6697 with TLS.</param>
    /// <param name="identity">The own user.</param>
    /// <param name="useTls">Wrap the connection in TLS.</param>
    /// <param name="options">Tick periods and time source; null for the defaults.</param>
    /// <exception cref="FormatException">The address is none of those forms.</exception>
    /// <exception cref="ArgumentException">A text of the identity holds CR, LF or NUL, which would
    /// let it end a registration line early or add one.</exception>
    public IrcClient(string serverAddress, IrcIdentity identity, bool useTls = false, IrcClientOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(serverAddress);
        ArgumentNullException.ThrowIfNull(identity);
        if (!((string[])[identity.Nickname, identity.UserName, identity.RealName, identity.Password]).All(LineTemplate.IsSingleLine))
        {
            throw new ArgumentException("The identity must not contain CR, LF or NUL characters.", nameof(identity));
        }

        // NUL separates the fields of the PLAIN message, so a password holding one would be cut.
        if (identity.AccountPassword.Contains('\0', StringComparison.Ordinal))
        {
            throw new ArgumentException("The account password must not contain NUL characters.", nameof(identity));
        }

        Options = options ?? new IrcClientOptions();
        budget = new ServerBudget(Options.TimeProvider);
        ownLines = new OwnLinePacer(Options.TimeProvider, budget, KeepAlivePing);
        UseTls = useTls;
        Identity = identity;
        sasl = new SaslLogin(identity.Nickname, identity.AccountPassword);
        // The host stays empty until the server says it (the own WHOIS).
        Users = new KnownUsers(new UserEntry(identity.Nickname, identity.UserName, string.Empty, identity.RealName));
        (Host, Port) = ServerAddress.Parse(serverAddress, useTls ? ServerAddress.DefaultTlsPort : ServerAddress.DefaultPort);
        RegisterConnectionHandlers();
        RegisterChannelHandlers();
    }

    /// <summary>The server's host name or address. Thread: any.</summary>
    public string Host { get; }

    /// <summary>The server's TCP port. Thread: any.</summary>
    public int Port { get; }

    /// <summary>Whether the connection is wrapped in TLS. Thread: any.</summary>
    public bool UseTls { get; }

    /// <summary>The identity given at creation. Thread: any.</summary>
    public IrcIdentity Identity { get; }

    /// <summary>Tick periods and time source. Thread: any.</summary>
    public IrcClientOptions Options { get; }

    /// <summary>The pool of known users, the own user first. Thread: any; what any thread may read of
    /// it, <see cref="KnownUsers"/> says.</summary>
    public KnownUsers Users { get; }

    // The handler of the command that the last line read from bytes named, by those bytes: a
    // flood names one command line after line, and this spares it the command's string and the
    // table's lookup. Replaced whole, so a reader never sees half of one.
    private CommandHandler? lastCommand;

    private void Dispatch(IrcMessage message)
    {
        Action<IrcMessage>? handle;
        if (message.Raw is { } raw)
        {
            var command = raw.CommandBytes;
            var last = lastCommand;
            if (last is not null && last.Names(command))
            {
                handle = last.Handle;
            }
            else
            {
                handlers.TryGetValue(message.Command, out handle);
                lastCommand = CommandHandler.For(command, handle) ?? last;
            }
        }
        else
        {
            handlers.TryGetValue(message.Command, out handle);
        }

        handle?.Invoke(message);
    }

    /// <summary>Throws when the line has fewer parameters than its handling needs; the line is
    /// then dropped and reported by <see cref="HandleIncomingLine(IrcMessage, ReadOnlySpan{byte})"/>.</summary>
    private static void RequireParameters(IrcMessage message, int count)
    {
        if (message.Parameters.Count < count)
        {
            throw new FormatException($"{message.Command} needs {count} parameters but has {message.Parameters.Count}.");
        }
    }

    // Each topic file adds its handlers to the table.
    partial void RegisterConnectionHandlers();

    partial void RegisterChannelHandlers();
}
