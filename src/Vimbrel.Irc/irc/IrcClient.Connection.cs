namespace Vimbrel.Irc;

// Transport, registration, capabilities, SASL, keep-alive and quit.
public sealed partial class IrcClient
{
    /// <summary>
    /// Starts connecting and returns at once; registration follows in the background.
    /// Thread: any.
    /// </summary>
    /// <exception cref="InvalidOperationException">"Socket is already connected to server."</exception>
    public void Connect() => throw new NotImplementedException();

    /// <summary>
    /// Quits: writes the lines queued so far and "QUIT" (or "QUIT :reason"), then shuts the
    /// connection down. Returns at once. Thread: any.
    /// </summary>
    public void Quit(string? reason = null) => throw new NotImplementedException();

    /// <summary>
    /// Formats one line from a template ({n} is argument n, {n:D} a decimal number; argument text is
    /// inserted unchanged) and writes or queues it. Thread: any.
    /// </summary>
    /// <exception cref="ArgumentException">The formatted line holds CR, LF or NUL; nothing is written.</exception>
    public void SendLine(string template, params object?[] args) => throw new NotImplementedException();

    /// <summary>Whether the server has enabled the named known capability. Reading thread.</summary>
    internal bool IsCapabilityEnabled(string name) => throw new NotImplementedException();
}
