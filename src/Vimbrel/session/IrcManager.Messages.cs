using System.Text;
using Vimbrel.Irc.Conversation;

namespace Vimbrel.Session;

// Messages to the room and to the user: the busiest road of the session, a flood's every line.
public sealed partial class IrcManager
{
    // The longest message text, in bytes, decoded into the reading thread's buffer to go straight
    // into the transcript: a whole line's worth, the client's read buffer (longer texts take the road
    // of the formatted ones).
    private const int MaxDecodedText = 1024;

    // Where the reading thread decodes a text: one per thread, since a replaced client's reading
    // thread may still be handing over its last line while the new one reads, and made once, where
    // a buffer on the stack would be cleared for every line.
    [ThreadStatic]
    private static char[]? decodedText;

    // See OwnMention; one reference, replaced whole.
    private volatile MentionFinder? ownMention;

    private void MessageReceived(IrcClient source, PrivateMessageEventArgs e)
    {
        if (e.IsChannelMessage && string.Equals(e.Sender.Nickname, InformationSender, StringComparison.Ordinal))
        {
            return;
        }

        MessageSaid(source, e);
    }

    // A message to the room or to the user. The usual text, without formatting and of a line's
    // length, goes from the event's bytes straight into the transcript's chunks: no string and no
    // record for it. Any other text is read for its formatting into an entry (Entries.Said), which
    // gives the same entry. A mention is looked for in what the reader sees, in the room only.
    private void MessageSaid(IrcClient source, PrivateMessageEventArgs e)
    {
        var time = e.ServerTime ?? Now();
        bool fromBytes = e.TryGetTextUtf8(out var utf8) && utf8.Length <= MaxDecodedText;

        // Decoding never gives more characters than it had bytes; plain text (no request among it,
        // its delimiter is not plain) is ASCII, widened while it is checked.
        var decoded = fromBytes ? (decodedText ??= new char[MaxDecodedText]).AsSpan(0, utf8.Length) : default;
        bool plain = fromBytes && TranscriptMarkup.WidenedIfUnchanged(utf8, decoded);
        if (fromBytes && (plain || !FormattingCodes.In(utf8)))
        {
            var request = Ctcp.Kind.Message;
            if (!plain)
            {
                // Requests other than ACTION are not for the room: nothing shows, nothing answers.
                (request, var body) = Ctcp.Read(utf8);
                if (request == Ctcp.Kind.Ignored)
                {
                    return;
                }

                // A request's body is looked at again (its delimiters are not plain).
                utf8 = utf8[body];
                decoded = decoded[..utf8.Length];
                plain = TranscriptMarkup.WidenedIfUnchanged(utf8, decoded);
            }

            var text = plain ? decoded : decoded[..Encoding.UTF8.GetChars(utf8, decoded)];
            bool mentionsMe = e.IsChannelMessage && OwnMention().In(text);
            var line = new SaidLine(time, request == Ctcp.Kind.Action ? EntryKind.Action : EntryKind.Message, e.Sender.Nickname, utf8, text, mentionsMe ? EntryFlags.MentionsMe : EntryFlags.None, plain);

            // The recount and the entry under one hold of the lock: one message, one lock.
            lock (gate)
            {
                if (SaidToUnderLock(source, e) is { } conversation)
                {
                    AppendUnderLock(conversation, line);
                }
            }

            return;
        }

        var (kind, said) = Ctcp.Read(e.Text);
        if (kind == Ctcp.Kind.Ignored)
        {
            return;
        }

        var entry = Entries.Said(time, kind == Ctcp.Kind.Action ? EntryKind.Action : EntryKind.Message, e.Sender.Nickname, said, mentionsMe: false);
        if (e.IsChannelMessage && Mentions.Names(entry.Text, myNick))
        {
            entry = entry with { Flags = EntryFlags.MentionsMe };
        }

        lock (gate)
        {
            if (SaidToUnderLock(source, e) is { } conversation)
            {
                AppendUnderLock(conversation, entry);
            }
        }
    }

    // Under the session lock: where a message of the current client goes, the room recounted on the
    // way, a PRIVMSG to the user alone opening (or continuing) the conversation with its sender;
    // null for a replaced client's.
    private Conversation? SaidToUnderLock(IrcClient source, PrivateMessageEventArgs e)
    {
        if (currentClient != source)
        {
            return null;
        }

        if (e.IsChannelMessage)
        {
            usersOnline = CountLocked(source);
            return Room;
        }

        var conversation = PrivateUnderLock(e.Sender.Nickname, open: true)!;
        conversation.SetPeerGoneUnderLock(false);
        return conversation;
    }

    // The own nickname made ready for the mention search, remade when the nickname changes.
    private MentionFinder OwnMention()
    {
        var finder = ownMention;
        string nickname = myNick;
        if (finder is null || !ReferenceEquals(finder.Nickname, nickname))
        {
            ownMention = finder = new MentionFinder(nickname);
        }

        return finder;
    }
}
