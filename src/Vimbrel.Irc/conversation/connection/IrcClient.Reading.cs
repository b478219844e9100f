using Vimbrel.Irc.Conversation.Connection;
using Vimbrel.Irc.Parsing;
using Vimbrel.Irc.Pool;
using Vimbrel.Irc.Transport;

namespace Vimbrel.Irc.Conversation;

// The road of one read's lines on the reading thread: every line's head is found and its sender
// fetched ahead before the first line is handled; then each line is read in place, where it lies
// in the reader's buffer, and handled, in order.
public sealed partial class IrcClient
{
    /// <summary>
    /// Handles the complete lines of one read of <paramref name="from"/>, in order, as
    /// <see cref="HandleIncomingLine(IrcMessage, ReadOnlySpan{byte})"/> handles one. The lines of a
    /// connection that a new one has replaced meanwhile (a handler may connect again) are dropped.
    /// Reading thread.
    /// </summary>
    private void HandleReadLines(ConnectionEvents from, IrcMessage holder, byte[] buffer, ReadOnlySpan<LineSpan> lines, ReadLine[] room)
    {
        if (connection != from)
        {
            return;
        }

        var read = room.AsSpan(0, lines.Length);
        for (int i = 0; i < read.Length; i++)
        {
            var at = lines[i];
            read[i] = new ReadLine(at, LineHead.Of(buffer.AsSpan(at.Start, at.Length)));
        }

        PrepareForSenders(buffer, read);
        foreach (ref readonly var line in read)
        {
            if (connection != from)
            {
                return;
            }

            ownLines.Received(line.At.Length);
            senderOfLine = line.Sender;
            HandleReadLine(holder, buffer.AsSpan(line.At.Start, line.At.Length), buffer, line);
            senderOfLine = null;
        }
    }

    // Raises RawLineReceived, reads the line into the holder in place where it lies in the buffer
    // (a line without a buffer, longer than the reader takes, is parsed into a message of its
    // own) and runs its command's handler; a line that cannot be parsed or whose handling fails is
    // dropped with a diagnostic, and nothing escapes, so the reader goes on.
    private void HandleReadLine(IrcMessage holder, ReadOnlySpan<byte> line, byte[]? buffer, in ReadLine read)
    {
        IrcMessage message = holder;
        try
        {
            // The line as text only for a subscriber that reads it.
            if (RawLineReceived is not null)
            {
                OnRawLineReceived(LineBytes.Decode(line));
            }

            if (buffer is null)
            {
                message = IrcMessage.Parse(line);
            }
            else
            {
                holder.RefillOver(buffer, read.At.Start, read.At.Length, read.Head);
            }
        }
#pragma warning disable CA1031 // Whatever the server sends, or a subscriber does with it, must not stop the reader.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            RaiseDiagnostic($"Dropped an incoming line ({ex.GetType().Name}: {ex.Message}): {LogSafe.Text(LineBytes.Decode(line))}", IrcDiagnosticKind.LineUnparsable);
            return;
        }

        DispatchGuarded(message, line);
    }

    /// <summary>One line of a read: where it lies, its head and its sender's hash in the sender
    /// cache (none for a line without a prefix).</summary>
    private struct ReadLine(LineSpan at, LineHead head)
    {
        public readonly LineSpan At = at;
        public readonly LineHead Head = head;
        public ulong? Sender;

        public readonly ReadOnlySpan<byte> Prefix(byte[] buffer) =>
            buffer.AsSpan(At.Start + Head.PrefixStart, Head.PrefixLength);
    }
}
