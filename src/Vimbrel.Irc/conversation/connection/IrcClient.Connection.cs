using System.Net.Sockets;
using Vimbrel.Irc.Conversation.Connection;
using Vimbrel.Irc.Parsing;
using Vimbrel.Irc.Transport;

namespace Vimbrel.Irc.Conversation;

// Transport, registration, the raw line road in and out, and quit.
public sealed partial class IrcClient
{
    /// <summary>The code of <see cref="NetworkError"/> for a line sent while no connection is open.</summary>
    public const int NotConnectedCode = (int)SocketError.NotConnected;

    /// <summary>The code of <see cref="NetworkError"/> when the server closes the connection.</summary>
    public const int ServerClosedCode = IrcTransport.ServerClosedCode;

    /// <summary>The code of <see cref="NetworkError"/> when the server has stopped reading and the
    /// outgoing queue is full; the connection is closed, as for any other loss.</summary>
    public const int QueueFullCode = IrcTransport.QueueFullCode;

    /// <summary>The code of <see cref="NetworkError"/> when the TLS handshake fails (not a Windows
    /// Sockets code: that numbering has none for it).</summary>
    public const int TlsFailedCode = IrcTransport.TlsFailedCode;

    private readonly Lock connectionGate = new();

    // The holder of HandleIncomingLine's callers without a socket, and the buffer their lines are
    // read from; each connection has its own.
    private IrcMessage? looseLine;
    private byte[]? looseBytes;

    // The current connection and its events; replaced by each Connect.
    private volatile ConnectionEvents? connection;

    /// <summary>
    /// Starts connecting and returns at once; registration follows in the background.
    /// Thread: any.
    /// </summary>
    /// <exception cref="InvalidOperationException">"Socket is already connected to server."</exception>
    public void Connect()
    {
        ConnectionEvents next;
        lock (connectionGate)
        {
            if (connection is { Transport.IsActive: true })
            {
                throw new InvalidOperationException("Socket is already connected to server.");
            }

            ResetConversation();
            next = new ConnectionEvents(this);
            connection = next;
        }

        next.Transport.Start(Host, Port, UseTls);
    }

    /// <summary>
    /// Quits: writes the lines queued so far and "QUIT" (or "QUIT :reason"), then shuts the
    /// connection down. Returns at once. Without an open connection nothing is written and
    /// <see cref="NetworkError"/> is raised with <see cref="NotConnectedCode"/>; a connection
    /// still being made is then dropped as soon as it is made. Thread: any.
    /// </summary>
    /// <exception cref="ArgumentException">The reason holds CR, LF or NUL; nothing is written.</exception>
    public void Quit(string? reason = null)
    {
        string line = string.IsNullOrEmpty(reason) ? "QUIT" : LineTemplate.Format("QUIT :{0}", [reason]);
        LineTemplate.EnsureSingleLine(line);
        var current = connection;
        current?.StopKeepAlive();
        ownLines.Clear();
        if (current is null || !current.Transport.SendLast(line))
        {
            RaiseNetworkError(NotConnectedCode);
        }
    }

    /// <summary>
    /// Formats one line from a template ({n} is argument n, {n:D} a decimal number; argument text is
    /// inserted unchanged) and writes or queues it. Without an open connection the line is dropped,
    /// the result says so, and <see cref="NetworkError"/> is raised with <see cref="NotConnectedCode"/>
    /// as well. Thread: any.
    /// </summary>
    /// <exception cref="ArgumentException">The formatted line holds CR, LF or NUL; nothing is written.</exception>
    public SendResult SendLine(string template, params object?[] args)
    {
        string line = LineTemplate.Format(template, args);
        LineTemplate.EnsureSingleLine(line);
        return SendFormatted(line);
    }

    // The one road out for a formatted, checked line.
    private SendResult SendFormatted(string line)
    {
        if (TryWriteCharged(line))
        {
            return SendResult.Accepted;
        }

        RaiseNetworkError(NotConnectedCode);
        return SendResult.NotConnected;
    }

    // Writes a line charged to the budget first: the server can read a written line before this
    // thread runs again, and the pacer, on another thread, must not find it missing from the
    // charge meanwhile. A line the transport refuses gives its charge back.
    private bool TryWriteCharged(string line)
    {
        int cost = ServerBudget.CostOf(line);
        budget.Spend(cost);
        if (connection?.Transport.Send(line) == true)
        {
            return true;
        }

        budget.Refund(cost);
        return false;
    }

    /// <summary>
    /// Handles one incoming line as text: as <see cref="HandleIncomingLine(ReadOnlySpan{byte})"/>
    /// with its UTF-8 bytes. Tests and benchmarks call it without a socket, on one thread at a time.
    /// </summary>
    internal void HandleIncomingLine(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var bytes = System.Text.Encoding.UTF8.GetBytes(line);
        HandleIncomingLine(bytes);
    }

    /// <summary>
    /// Handles one incoming line in UTF-8 on the client's own holder: tests and benchmarks call it
    /// without a socket, on one thread at a time.
    /// </summary>
    internal void HandleIncomingLine(ReadOnlySpan<byte> line) => HandleIncomingLine(looseLine ??= NewLineMessage(), line);

    /// <summary>
    /// Handles one incoming line: raises <see cref="RawLineReceived"/>, reads the line into
    /// <paramref name="holder"/> (a message over a <see cref="LineBytes"/> of the reading thread's,
    /// see <see cref="IrcMessage.Over"/>) and runs its command's handler. A line that cannot be
    /// parsed or whose handling fails is dropped and reported through <see cref="Diagnostic"/>;
    /// nothing escapes, so the reader goes on. The holder's thread.
    /// </summary>
    private void HandleIncomingLine(IrcMessage holder, ReadOnlySpan<byte> line)
    {
        if (line.Length > LineReader.MaxLineLength)
        {
            // Only a caller without a socket hands a line the reader could not have.
            HandleReadLine(holder, line, null, default);
            return;
        }

        // Read in place as the reader's lines are, from a buffer of the caller's thread.
        var bytes = looseBytes ??= new byte[LineReader.BufferSize];
        line.CopyTo(bytes);
        HandleReadLine(holder, line, bytes, new ReadLine(new LineSpan(0, line.Length), LineHead.Of(line)));
    }

    // Runs the line's handler; a failure drops the line with a diagnostic.
    private void DispatchGuarded(IrcMessage message, ReadOnlySpan<byte> line)
    {
        try
        {
            Dispatch(message);
        }
#pragma warning disable CA1031 // Whatever the server sends, or a subscriber does with it, must not stop the reader.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            RaiseDiagnostic($"Dropped an incoming line ({ex.GetType().Name}: {ex.Message}): {LogSafe.Text(LineBytes.Decode(line))}", IrcDiagnosticKind.HandlerFailed);
        }
    }

    // A message over a holder as long as the longest line the reader hands on, its short words
    // from the client's cache.
    private IrcMessage NewLineMessage() => IrcMessage.Over(new LineBytes(LineReader.MaxLineLength, recentWords, refilled: true));

    partial void RegisterConnectionHandlers()
    {
        RegisterRegistrationHandlers();
        RegisterCapabilityHandlers();
        RegisterSaslHandlers();
        RegisterKeepAliveHandlers();
    }

    // A new connection starts its conversation afresh: the server of a closed one has dropped us
    // from its channels and will never answer what we asked it, so a join or query made again must
    // not be refused or swallowed as still pending.
    private void ResetConversation()
    {
        registered = false;
        capabilities.Reset();
        sasl.Reset();
        keepAlive.Reset();
        channels.Clear();
        pendingJoins.Clear();
        pendingQueries.Clear();
        ResetOwnLines();
    }

    // On the connection's thread, once connected, just before it starts reading (the reply waits
    // in the socket). The lines go out as one batch: a server that answers CAP LS at once must
    // not get the CAP REQ before NICK and USER.
    private void SendRegistration(IrcTransport transport)
    {
        var lines = new List<string>(4) { "CAP LS 302" };
        if (!string.IsNullOrEmpty(Identity.Password))
        {
            lines.Add(LineTemplate.Format("PASS {0}", [Identity.Password]));
        }

        lines.Add(LineTemplate.Format("NICK {0}", [Identity.Nickname]));
        lines.Add(LineTemplate.Format("USER {0} hostname servername :{1}", [Identity.UserName, Identity.RealName]));

        // Charged before they go, as every line is (see TryWriteCharged).
        int cost = lines.Sum(ServerBudget.CostOf);
        budget.Spend(cost);
        if (!transport.SendAll(lines))
        {
            budget.Refund(cost);
            RaiseNetworkError(NotConnectedCode);
        }
    }

    private void RaiseNetworkError(int code) =>
        RaiseGuarded(static (client, code) => client.OnNetworkError(code), code, "network error");

    private void RaiseLinesNotDelivered(IReadOnlyList<string> lines) =>
        RaiseGuarded(static (client, lines) => client.OnLinesNotDelivered(lines, client.MessagesOf(lines)), lines, "not-delivered");

    private void RaiseLineSent(string line) =>
        RaiseGuarded(static (client, line) => client.OnRawLineSent(line), line, "sent-line");

    // A subscriber that throws must not break the thread that raised the event: the write chain
    // (which must go on to the next queued line), a tick or the connect completion. The failure is
    // reported as a diagnostic instead. Static lambdas keep this free of an allocation per line.
    private void RaiseGuarded<T>(Action<IrcClient, T> raise, T argument, string handler)
    {
        try
        {
            raise(this, argument);
        }
#pragma warning disable CA1031 // See above: the raising thread must go on.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            RaiseDiagnostic($"A {handler} handler failed: {ex.Message}");
        }
    }

    private void RaiseDiagnostic(string message, IrcDiagnosticKind kind = IrcDiagnosticKind.Other)
    {
        try
        {
            OnDiagnostic(message, kind);
        }
#pragma warning disable CA1031 // Nothing is left to report a failing diagnostic handler to.
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }

    /// <summary>One connection's link between its transport and the client, with its keep-alive tick.
    /// Called on the transport's threads (see <see cref="ITransportOwner"/>) and the tick's.</summary>
    private sealed class ConnectionEvents : ITransportOwner
    {
        private readonly IrcClient client;
        private readonly ITimer keepAliveTimer;
        private readonly SilenceWatch silence;

        // Every line this connection reads is read into this one message, on its reading thread.
        private readonly IrcMessage line;

        // The lines of the read being handled, with what is found of each before the first is.
        private readonly ReadLine[] read = new ReadLine[LineReader.BufferSize / 2];

        public ConnectionEvents(IrcClient client)
        {
            this.client = client;
            line = client.NewLineMessage();
            var time = client.Options.TimeProvider;
            keepAliveTimer = time.CreateTimer(_ => client.KeepAliveTick(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            Transport = new IrcTransport(this);
            silence = new SilenceWatch(time, client.Options.KeepAliveInterval * SilenceLimitPeriods, () => Transport.Abandon(TimedOutCode));
        }

        public IrcTransport Transport { get; }

        public TimeProvider Time => client.Options.TimeProvider;

        public TimeSpan FlushInterval => client.Options.FlushInterval;

        public System.Security.Cryptography.X509Certificates.X509ChainPolicy? TlsTrust => client.Options.TlsTrust;

        // Quitting: the lines still go out, but nobody waits for the server's answers any more.
        public void StopKeepAlive()
        {
            keepAliveTimer.Dispose();
            silence.Dispose();
        }

        public void Opened()
        {
            // Started just before the registration lines rather than after them: the same moment
            // to the tick's period, and a server that has read CAP LS knows the tick runs.
            var period = client.Options.KeepAliveInterval;
            try
            {
                keepAliveTimer.Change(period, period);
            }
            catch (ObjectDisposedException)
            {
                // Quit came first.
            }

            silence.Start();
            client.SendRegistration(Transport);
        }

        // A connection replaced by a new Connect may still be reading its last lines (the
        // server's answer to QUIT); they must not reach the new conversation's state.
        public void BytesRead() => silence.Touch();

        public void LinesReceived(byte[] buffer, ReadOnlySpan<LineSpan> lines) =>
            client.HandleReadLines(this, line, buffer, lines, read);

        public void LineWritten(string line) => client.RaiseLineSent(line);

        public void NetworkError(int code) => client.RaiseNetworkError(code);

        public void LineTooLong(string message) => client.RaiseDiagnostic(message, IrcDiagnosticKind.LineTooLong);

        public void SetupFailed(bool tls, string message) =>
            client.RaiseDiagnostic(message, tls ? IrcDiagnosticKind.TlsFailed : IrcDiagnosticKind.SetupFailed);

        public void LinesNotDelivered(IReadOnlyList<string> lines) => client.RaiseLinesNotDelivered(lines);

        public void Closed()
        {
            keepAliveTimer.Dispose();
            silence.Dispose();
            if (client.connection == this)
            {
                client.ownLines.Clear();
            }
        }
    }
}
