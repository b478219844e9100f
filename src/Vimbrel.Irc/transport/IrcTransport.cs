using System.Net.Security;
using System.Net.Sockets;

namespace Vimbrel.Irc.Transport;

/// <summary>
/// One TCP connection of a client: the socket, the optional TLS layer, the read loop feeding a
/// <see cref="LineReader"/>, and the <see cref="LineWriter"/>. It knows nothing of IRC; it tells
/// its owner what happened through <see cref="ITransportOwner"/>. Any thread.
/// </summary>
internal sealed class IrcTransport
{
    /// <summary>The code raised when the server closes the connection (a read of 0 bytes):
    /// Windows Sockets' "shutdown" (WSAESHUTDOWN).</summary>
    public const int ServerClosedCode = (int)SocketError.Shutdown;

    /// <summary>The code raised for a failure that carries no socket error of its own (a TLS
    /// failure, for one): "connection aborted" (WSAECONNABORTED).</summary>
    public const int NoSocketErrorCode = (int)SocketError.ConnectionAborted;

    /// <summary>The code raised when the outgoing queue overflows because the server reads
    /// nothing: "no buffer space available" (WSAENOBUFS).</summary>
    public const int QueueFullCode = (int)SocketError.NoBufferSpaceAvailable;

    /// <summary>The code raised when the TLS handshake fails. The Windows Sockets numbering has
    /// none, so it is one of our own, above that numbering's range, where no socket code lands.</summary>
    public const int TlsFailedCode = 12000;

    private readonly ITransportOwner owner;
    // Dual-stack where the system has IPv6, so a host that resolves to either family, or an IPv6
    // address, can be reached; IPv4 alone otherwise.
    private readonly Socket socket = Socket.OSSupportsIPv6
        ? new(SocketType.Stream, ProtocolType.Tcp)
        : new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly LineReader reader;
    private readonly Lock gate = new();

    private Stream? stream;
    private LineWriter? writer;
    private State state = State.Connecting;

    public IrcTransport(ITransportOwner owner)
    {
        this.owner = owner;
        reader = new LineReader(owner.LinesReceived, owner.LineTooLong);
    }

    private enum State
    {
        Connecting,
        Open,
        Closing,
        Closed,
    }

    /// <summary>Connecting or open: a second connect is refused meanwhile.</summary>
    public bool IsActive
    {
        get
        {
            lock (gate)
            {
                return state is State.Connecting or State.Open;
            }
        }
    }

    /// <summary>Begins the connection and returns at once.</summary>
    public void Start(string host, int port, bool useTls) =>
        new Thread(() => Run(host, port, useTls)) { IsBackground = true, Name = "IRC connection " + host }.Start();

    /// <summary>Writes or queues a line; false (nothing written) when no stream is open.</summary>
    public bool Send(string line) => CurrentWriter()?.Send(line) ?? false;

    /// <summary>Writes or queues the lines together, in order; false (nothing written) when no
    /// stream is open.</summary>
    public bool SendAll(IReadOnlyList<string> lines) => CurrentWriter()?.SendAll(lines) ?? false;

    /// <summary>
    /// Writes the final line after everything queued, then shuts the connection down. While the
    /// connection is still being made, it is abandoned instead: it closes as soon as it is made,
    /// with nothing written. False when no stream is open.
    /// </summary>
    public bool SendLast(string line)
    {
        LineWriter? current;
        lock (gate)
        {
            if (state == State.Connecting)
            {
                // The pending connect fails at once instead of waiting out the network; its
                // failure is ours and is not reported.
                state = State.Closing;
                socket.Dispose();
                return false;
            }

            current = state == State.Open ? writer : null;
            if (current is not null)
            {
                state = State.Closing;
            }
        }

        return current?.SendLast(line) ?? false;
    }

    /// <summary>
    /// Closes the connection as failed with <paramref name="code"/>, reported like a failed read
    /// (the keep-alive gives up on a server that has said nothing for too long). Nothing happens
    /// when the connection is already closed or being quit.
    /// </summary>
    public void Abandon(int code) => Failed(code);

    private LineWriter? CurrentWriter()
    {
        lock (gate)
        {
            return state == State.Open ? writer : null;
        }
    }

    // The connection's own thread: it connects, then reads until the connection ends. Every call
    // on it blocks, so that the socket never joins the runtime's shared socket poller: once
    // there, every arrival of bytes would wake a pool thread for nothing, whose spinning took a
    // sixth of the processor time of a flood. (A quit while connecting disposes the socket,
    // which ends a blocking connect at once.)
    private void Run(string host, int port, bool useTls)
    {
        var opened = Connect(host, port, useTls);
        if (opened is null)
        {
            return;
        }

        // The reply waits in the socket while the registration lines go out.
        owner.Opened();
        if (useTls)
        {
            ReadLoop(opened);
        }
        else
        {
            ReadLoop(socket);
        }
    }

    // The open stream, or null when the connection failed (reported) or was quit meanwhile.
    private Stream? Connect(string host, int port, bool useTls)
    {
        try
        {
            socket.Connect(host, port);
            Stream opened = new NetworkStream(socket, ownsSocket: true);
            if (useTls)
            {
                var tls = new SslStream(opened, leaveInnerStreamOpen: false);
                opened = tls;
                // The certificate must chain to a trusted root and name the host; a failure of either
                // ends the connection here, and nothing is ever sent in plain text instead.
                tls.AuthenticateAsClient(new SslClientAuthenticationOptions { TargetHost = host, CertificateChainPolicy = owner.TlsTrust?.Clone() });
            }

            lock (gate)
            {
                stream = opened;
                if (state != State.Connecting)
                {
                    // Quit while connecting: the connection is not used.
                    state = State.Closed;
                }
                else
                {
                    writer = new LineWriter(opened, owner.Time, owner.FlushInterval, new LineWriter.Callbacks(owner.LineWritten, WriteFailed, Shutdown, () => Failed(QueueFullCode)));
                    state = State.Open;
                }
            }
        }
#pragma warning disable CA1031 // Whatever fails while setting up, the client must end up closed.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            bool abandoned = Close();
            if (!abandoned)
            {
                if (ex is SocketException socketError)
                {
                    owner.NetworkError((int)socketError.SocketErrorCode);
                }
                else if (ex is System.Security.Authentication.AuthenticationException)
                {
                    owner.SetupFailed(tls: true, $"The TLS handshake failed: {ex.Message}");
                    owner.NetworkError(TlsFailedCode);
                }
                else
                {
                    // The connection never opened; the client must still hear that it failed.
                    owner.SetupFailed(tls: false, $"The connection could not be set up: {ex.Message}");
                    owner.NetworkError(NoSocketErrorCode);
                }
            }

            return null;
        }

        if (!IsOpen())
        {
            Close();
            return null;
        }

        return stream;
    }

    private bool IsOpen()
    {
        lock (gate)
        {
            return state == State.Open;
        }
    }

    // One read outstanding; every complete line is handled before the next read begins, on the
    // connection's own thread, where its bytes arrive: no continuation is scheduled on the thread
    // pool per read, which cost more than the parse of the lines it brought. Ends when the
    // connection does (our close fails the read, and that failure is not reported).
    private void ReadLoop(Stream from)
    {
        try
        {
            int count;
            while ((count = from.Read(reader.FreeSpace.Span)) > 0)
            {
                owner.BytesRead();
                reader.Received(count);
            }

            Failed(ServerClosedCode);
        }
#pragma warning disable CA1031 // A reader that stopped on any failure must leave the connection closed, not half-open.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Failed(CodeOf(ex));
        }
    }

    // The same on the plain socket. The writer's sends make the socket non-blocking underneath, and
    // a blocking read that then found nothing would wait through the shared poller and join it:
    // so the read is non-blocking, and the wait for bytes a poll of this socket alone.
    private void ReadLoop(Socket from)
    {
        try
        {
            from.Blocking = false;
            while (true)
            {
                int count = from.Receive(reader.FreeSpace.Span, SocketFlags.None, out var error);
                if (error == SocketError.WouldBlock)
                {
                    from.Poll(Timeout.InfiniteTimeSpan, SelectMode.SelectRead);
                    continue;
                }

                if (error != SocketError.Success)
                {
                    throw new SocketException((int)error);
                }

                if (count == 0)
                {
                    Failed(ServerClosedCode);
                    return;
                }

                owner.BytesRead();
                reader.Received(count);
            }
        }
#pragma warning disable CA1031 // A reader that stopped on any failure must leave the connection closed, not half-open.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Failed(CodeOf(ex));
        }
    }

    private void WriteFailed(Exception failure)
    {
        bool ours;
        lock (gate)
        {
            ours = state == State.Closed;
        }

        if (!ours)
        {
            owner.NetworkError(CodeOf(failure));
        }
    }

    // A read failed or the server closed: the connection is over. Errors that our own close
    // caused are not reported.
    // Lines that were queued and never written are named after the failure itself.
    private void Failed(int code)
    {
        bool reported = !Close(out var undelivered);
        if (reported)
        {
            owner.NetworkError(code);
            if (undelivered.Count > 0)
            {
                owner.LinesNotDelivered(undelivered);
            }
        }
    }

    // After the final line: shut down, then close.
    private void Shutdown()
    {
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // Already gone: closing is all that is left.
        }

        Close();
    }

    // Returns whether the connection had already been closed or quit by us.
    private bool Close() => Close(out _);

    private bool Close(out IReadOnlyList<string> undelivered)
    {
        bool ours;
        Stream? closing;
        LineWriter? stopping;
        lock (gate)
        {
            ours = state is State.Closing or State.Closed;
            state = State.Closed;
            closing = stream;
            stopping = writer;
        }

        undelivered = stopping?.Stop() ?? [];
        closing?.Dispose();
        socket.Dispose();
        owner.Closed();
        return ours;
    }

    private static int CodeOf(Exception failure) => failure switch
    {
        SocketException socketError => (int)socketError.SocketErrorCode,
        { InnerException: SocketException socketError } => (int)socketError.SocketErrorCode,
        ObjectDisposedException => (int)SocketError.NotConnected,
        _ => NoSocketErrorCode,
    };
}

/// <summary>What a transport tells the client that owns it. Called on the connection's own thread
/// (which connects, then reads), on the write completion threads and on the flush tick's thread.</summary>
internal interface ITransportOwner
{
    TimeProvider Time { get; }

    TimeSpan FlushInterval { get; }

    /// <summary>The roots a TLS certificate must chain to; null for the system's trust store.</summary>
    System.Security.Cryptography.X509Certificates.X509ChainPolicy? TlsTrust { get; }

    /// <summary>The connection is open and reading: send the registration lines.</summary>
    void Opened();

    /// <summary>Bytes arrived, before their lines are handled: once a read, not once a line
    /// (reading thread).</summary>
    void BytesRead();

    /// <summary>The complete incoming lines of one read, in UTF-8, in order, each where it lies in
    /// the read buffer; the buffer is unchanged during the call, and only then (reading thread).</summary>
    void LinesReceived(byte[] buffer, ReadOnlySpan<LineSpan> lines);

    void LineWritten(string line);

    void NetworkError(int code);

    /// <summary>An incoming line longer than the reader's buffer was dropped up to its LF (reading thread).</summary>
    void LineTooLong(string message);

    /// <summary>The connection could not be set up for a reason without a socket error: the TLS
    /// handshake failed, or something else did; its <see cref="NetworkError"/> follows.</summary>
    void SetupFailed(bool tls, string message);

    /// <summary>The connection failed with these lines sent but never written, in order.</summary>
    void LinesNotDelivered(IReadOnlyList<string> lines);

    /// <summary>The connection is closed, by us or by failure; called once or more.</summary>
    void Closed();
}
