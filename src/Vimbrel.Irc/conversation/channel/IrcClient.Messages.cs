using System.Buffers;
using System.Runtime.CompilerServices;
using Vimbrel.Irc.Conversation.Channel;
using Vimbrel.Irc.Conversation.Connection;
using Vimbrel.Irc.Parsing;

namespace Vimbrel.Irc.Conversation;

// Channel and private messages (PRIVMSG), out and in.
public sealed partial class IrcClient
{
    private static readonly SearchValues<char> IllegalInMessage = SearchValues.Create("\r\n\0");

    // The messages waiting to be written, keyed by their very line: a connection that fails names
    // them by what was handed over, without reading its own lines back. An entry goes with its line.
    private readonly ConditionalWeakTable<string, OutgoingMessage> messagesInFlight = new();

    /// <summary>
    /// Sends "PRIVMSG {targets} :{text}" with the targets joined by commas. The text goes out as
    /// one line, never split, trimmed or altered. Thread: any.
    /// </summary>
    /// <returns>Whether the line was accepted, or found no open connection (then nothing was written).</returns>
    /// <exception cref="ArgumentException">"Message must have at least one target.", "Illegal characters
    /// are present in message.", or a target that is not a single word; nothing is written.</exception>
    public SendResult SendMessage(string text, params string[] targets) => SendText("PRIVMSG", text, targets);

    /// <summary>
    /// Sends "NOTICE {targets} :{text}", as <see cref="SendMessage"/> sends a message. Thread: any.
    /// </summary>
    /// <returns>Whether the line was accepted, or found no open connection (then nothing was written).</returns>
    /// <exception cref="ArgumentException">As for <see cref="SendMessage"/>; nothing is written.</exception>
    public SendResult SendNotice(string text, params string[] targets) => SendText("NOTICE", text, targets);

    private SendResult SendText(string command, string text, string[] targets)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (targets is null || targets.Length == 0)
        {
            throw new ArgumentException("Message must have at least one target.");
        }

        if (text.AsSpan().ContainsAny(IllegalInMessage))
        {
            throw new ArgumentException("Illegal characters are present in message.");
        }

        foreach (var target in targets)
        {
            ArgumentNullException.ThrowIfNull(target, nameof(targets));
            WireWord.Check(target, nameof(targets));
        }

        string joined = string.Join(',', targets);
        string line = LineTemplate.Format(command + " {0} :{1}", [joined, text]);
        LineTemplate.EnsureSingleLine(line);
        messagesInFlight.AddOrUpdate(line, new OutgoingMessage(command, joined, text));
        var result = SendFormatted(line);
        if (result == SendResult.Accepted)
        {
            ownLines.MessageWritten();
        }

        return result;
    }

    // The messages among lines that were never written, in their order.
    private List<OutgoingMessage> MessagesOf(IReadOnlyList<string> lines)
    {
        var messages = new List<OutgoingMessage>();
        foreach (var line in lines)
        {
            if (messagesInFlight.TryGetValue(line, out var message))
            {
                messages.Add(message);
            }
        }

        return messages;
    }

    // The parts the last message read from bytes shared with those before it; the reading thread's.
    private MessageParts? lastMessageParts;

    // The target of the last message read from bytes, as those bytes and as its string: a flood's
    // lines go to one room, and a line to the same target takes the same string without looking
    // its bytes up among the short words. Replaced whole, so a reader never sees half of one.
    private KnownTarget lastTarget = new([], string.Empty);

    private void RegisterMessageHandlers() => handlers["PRIVMSG"] = OnPrivateMessage;

    // [target, text]. The sender enters the pool whoever it is ("Information" too), then the event.
    private void OnPrivateMessage(IrcMessage message)
    {
        RequireParameters(message, 1);
        var sender = LearnSender(message);
        if (message.Raw is { } raw)
        {
            var target = TargetOf(message, raw);
            var isChannel = ServerInfo.IsChannel(target);
            // Read from its bytes: the text stays bytes until a subscriber reads it, and the
            // line itself is not kept.
            var text = raw.Count > 1 ? raw.Keep(1) : KeptText.Empty;
            var parts = lastMessageParts = MessageParts.For(lastMessageParts, target, ServerTimeTag.Read(message), text);
            OnPrivateMessageReceived(new PrivateMessageEventArgs(sender, parts, text, isChannel));
        }
        else
        {
            var target = message.Parameters[0];
            var isChannel = ServerInfo.IsChannel(target);
            var text = message.Parameters.Count > 1 ? message.Parameters[1] : string.Empty;
            OnPrivateMessageReceived(new PrivateMessageEventArgs(sender, target, text, isChannel, message));
        }
    }

    private string TargetOf(IrcMessage message, LineBytes raw)
    {
        var utf8 = raw.ParameterBytes(0);
        var last = lastTarget;
        if (utf8.SequenceEqual(last.Utf8))
        {
            return last.Text;
        }

        var target = message.Parameters[0];
        lastTarget = new KnownTarget(utf8.ToArray(), target);
        return target;
    }

    private sealed record KnownTarget(byte[] Utf8, string Text);
}
