using System.Buffers;

namespace Vimbrel.Irc;

// Channel and private messages (PRIVMSG), out and in.
public sealed partial class IrcClient
{
    private static readonly SearchValues<char> IllegalInMessage = SearchValues.Create("\r\n\0");

    /// <summary>
    /// Sends "PRIVMSG {targets} :{text}" with the targets joined by commas. The text goes out as
    /// one line, never split, trimmed or altered. Thread: any.
    /// </summary>
    /// <exception cref="ArgumentException">"Message must have at least one target.", "Illegal characters
    /// are present in message.", or a target that is not a single word; nothing is written.</exception>
    public void SendMessage(string text, params string[] targets)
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

        SendLine("PRIVMSG {0} :{1}{2}", string.Join(',', targets), string.Empty, text);
    }

    private void RegisterMessageHandlers() => handlers["PRIVMSG"] = OnPrivateMessage;

    // [target, text]. The sender enters the pool whoever it is ("Information" too), then the event.
    private void OnPrivateMessage(IrcMessage message)
    {
        RequireParameters(message, 1);
        var sender = LearnSender(message);
        var target = message.Parameters[0];
        var isChannel = ServerInfo.IsChannel(target);
        if (message.Raw is { } raw)
        {
            // Read from its bytes: the text stays bytes until a subscriber reads it, and the
            // line itself is not kept.
            var text = raw.Count > 1 ? raw.Keep(1) : KeptText.Empty;
            OnPrivateMessageReceived(new PrivateMessageEventArgs(sender, target, text, isChannel, ServerTimeTag.Read(message)));
        }
        else
        {
            var text = message.Parameters.Count > 1 ? message.Parameters[1] : string.Empty;
            OnPrivateMessageReceived(new PrivateMessageEventArgs(sender, target, text, isChannel, message));
        }
    }
}
