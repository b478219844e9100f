using System.Threading.Channels;
using Vimbrel.Irc.Conversation;

namespace Vimbrel.Testing.Irc;

/// <summary>
/// Records what a client reports (network errors, diagnostics, lines sent and received) so a
/// test can wait for the next one, with the same time-out as <see cref="ScriptedServer"/>.
/// Subscribe before the client connects.
/// </summary>
public sealed class ClientRecorder
{
    private readonly Channel<int> networkErrors = Channel.CreateUnbounded<int>();
    private readonly Channel<string> diagnostics = Channel.CreateUnbounded<string>();
    private readonly Channel<string> sent = Channel.CreateUnbounded<string>();
    private readonly Channel<string> received = Channel.CreateUnbounded<string>();

    public ClientRecorder(IrcClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        client.NetworkError += (_, e) => networkErrors.Writer.TryWrite(e.SocketErrorCode);
        client.Diagnostic += (_, e) => diagnostics.Writer.TryWrite(e.Message);
        client.RawLineSent += (_, e) => sent.Writer.TryWrite(e.Line);
        client.RawLineReceived += (_, e) => received.Writer.TryWrite(e.Line);
    }

    /// <summary>The next network error code.</summary>
    public Task<int> NextNetworkErrorAsync() => Next(networkErrors, "a network error");

    /// <summary>The next diagnostic message.</summary>
    public Task<string> NextDiagnosticAsync() => Next(diagnostics, "a diagnostic");

    /// <summary>The next line the client reports as written.</summary>
    public Task<string> NextSentAsync() => Next(sent, "a sent line");

    /// <summary>The next line the client reports as received.</summary>
    public Task<string> NextReceivedAsync() => Next(received, "a received line");

    /// <summary>Network errors reported so far and not yet taken.</summary>
    public IReadOnlyList<int> TakeNetworkErrors() => Drain(networkErrors);

    /// <summary>Diagnostics reported so far and not yet taken.</summary>
    public IReadOnlyList<string> TakeDiagnostics() => Drain(diagnostics);

    private static List<T> Drain<T>(Channel<T> channel)
    {
        var items = new List<T>();
        while (channel.Reader.TryRead(out var item))
        {
            items.Add(item);
        }

        return items;
    }

    private static async Task<T> Next<T>(Channel<T> channel, string what)
    {
        try
        {
            return await channel.Reader.ReadAsync().AsTask().WaitAsync(ScriptedServer.Timeout).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"Waited {ScriptedServer.Timeout.TotalSeconds:0} s for {what}.");
        }
    }
}
