using Vimbrel.Irc.Conversation;
using Vimbrel.Irc.Conversation.Connection;


namespace Vimbrel.Session;

/// <summary>What the screen does after a typed line: nothing more, or what the command asked of it.</summary>
public enum ScreenStep
{
    /// <summary>Nothing: the line was sent or answered in the transcript.</summary>
    None,

    /// <summary>Bring <see cref="SendOutcome.Conversation"/> to the front.</summary>
    ShowConversation,

    /// <summary>Show <see cref="SendOutcome.Card"/>.</summary>
    ShowCard,

    /// <summary>Go to the room named <see cref="SendOutcome.Room"/>, as picking it on the login panel does.</summary>
    JoinRoom,

    /// <summary>Leave the room, as going back does.</summary>
    Part,

    /// <summary>The session quit the connection; go back as going back does.</summary>
    Quit,
}

/// <summary>What became of a typed line the session took. Immutable; any thread.</summary>
public sealed record SendOutcome(ScreenStep Step, Conversation? Conversation = null, WhoisCard? Card = null, string Room = "")
{
    /// <summary>Sent or answered; nothing more to do.</summary>
    public static readonly SendOutcome Done = new(ScreenStep.None);
}

// Typed lines: each is read as a command (ChatCommand) and carried out here, so every caller of
// SendChatMessage gets them; a line meant for one person can never reach the room.
public sealed partial class IrcManager
{
    /// <summary>
    /// Takes what the user typed or pasted in the room: see <see cref="SendChatMessage(string, Conversation)"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">Nothing was sent: not in the room with an open connection, or the line was refused (a notice says why).</exception>
    /// <exception cref="ArgumentException">A line holds a NUL, which an IRC line cannot carry; nothing is sent or appended.</exception>
    public SendOutcome SendChatMessage(string msg) => SendChatMessage(msg, Room);

    /// <summary>
    /// Takes what the user typed or pasted in <paramref name="into"/>. A typed line starting with "/" is
    /// a command (<see cref="ChatCommand.Read"/>): carried out here, or handed back as the step the
    /// screen takes. Any other text goes to the conversation: each non-empty line as its own message,
    /// a line too long for the server cut into several, the rest unchanged (control characters
    /// included); beyond a burst the messages go out paced, and each gets its own-line entry as it
    /// goes out, so the transcript shows what the other side saw. A paste of several lines carries no
    /// command but /me.
    /// </summary>
    /// <exception cref="InvalidOperationException">Nothing was sent and the caller keeps the text: not in the
    /// room with an open connection (not joined yet, lost, could not connect, the room's join refused,
    /// left), the client found no open connection for the first line, a line of only spaces, or a
    /// command that is unknown or cannot be carried out here (a local notice says why).</exception>
    /// <exception cref="ArgumentException">A line holds a NUL, which an IRC line cannot carry; nothing is
    /// sent or appended.</exception>
    public SendOutcome SendChatMessage(string msg, Conversation into)
    {
        ArgumentNullException.ThrowIfNull(msg);
        ArgumentNullException.ThrowIfNull(into);
        var lines = PasteLines.Split(msg);
        if (lines.Count == 1)
        {
            return CarryOut(ChatCommand.Read(lines[0]), into);
        }

        var commands = lines.Select(ChatCommand.Read).Where(c => c.Kind != CommandKind.Nothing).ToList();
        if (commands.Any(c => c.Kind is not (CommandKind.Say or CommandKind.Me)))
        {
            throw Refused(into, "A text of several lines can carry no command but /me: send commands one at a time. Nothing was sent.");
        }

        if (commands.Count == 0)
        {
            throw new InvalidOperationException("There is nothing to send.");
        }

        SendLines(TargetFor(into), [.. commands.Select(c => new OutgoingLine(c.Text, c.Kind == CommandKind.Me))]);
        return SendOutcome.Done;
    }

    private SendOutcome CarryOut(ChatCommand command, Conversation into)
    {
        switch (command.Kind)
        {
            case CommandKind.Nothing:
                throw new InvalidOperationException("There is nothing to send.");
            case CommandKind.Say:
            case CommandKind.Me:
                SendLines(TargetFor(into), [new OutgoingLine(command.Text, command.Kind == CommandKind.Me)]);
                return SendOutcome.Done;
            case CommandKind.Msg:
                var person = ConversationOf(command.Target, into);
                SendLines(TargetFor(person), [new OutgoingLine(command.Text)]);
                if (!ReferenceEquals(person, into))
                {
                    // The line shows in the person's conversation; here the user sees where it went.
                    AddNotice(into, "To " + person.Title + " alone: " + command.Text);
                }

                return SendOutcome.Done;
            case CommandKind.Query:
                var conversation = ConversationOf(command.Target, into);
                if (command.Text.Length > 0)
                {
                    SendLines(TargetFor(conversation), [new OutgoingLine(command.Text)]);
                }

                return new SendOutcome(ScreenStep.ShowConversation, conversation);
            case CommandKind.Notice:
                var target = TargetFor(into);
                var noticed = IsRoomName(target.Client, command.Target) ? Room : PrivateIfOpen(command.Target) ?? into;
                SendLines(target with { Name = command.Target, Into = noticed }, [new OutgoingLine(command.Text)], "NOTICE");
                return SendOutcome.Done;
            case CommandKind.Nick:
                return Checked(TargetFor(into).Client.ChangeNickname(command.Target));
            case CommandKind.Topic:
                var room = TargetFor(Room);
                return Checked(command.Text.Length == 0
                    ? room.Client.SendLine("TOPIC {0}", room.Name)
                    : room.Client.SendLine("TOPIC {0} :{1}", room.Name, command.Text));
            case CommandKind.Whois:
                TargetFor(into);
                return new SendOutcome(ScreenStep.ShowCard, Card: OpenCard(command.Target));
            case CommandKind.Join:
                return new SendOutcome(ScreenStep.JoinRoom, Room: command.Target);
            case CommandKind.Part:
                return new SendOutcome(ScreenStep.Part);
            case CommandKind.Quit:
                CancelUnsentLines();
                Leave(ConnectionState.Left, command.Text);
                return new SendOutcome(ScreenStep.Quit);
            case CommandKind.Help:
                foreach (var line in ChatCommand.HelpLines)
                {
                    AddNotice(into, line);
                }

                return SendOutcome.Done;
            default:
                throw Refused(into, command.Text);
        }
    }

    // A line the client could not hand to a connection was not sent: the caller keeps it.
    private static SendOutcome Checked(SendResult result) =>
        result == SendResult.Accepted ? SendOutcome.Done : throw new InvalidOperationException("The connection is not open.");

    private InvalidOperationException Refused(Conversation into, string notice)
    {
        AddNotice(into, notice);
        return new InvalidOperationException(notice);
    }

    // "/msg #room" means the room itself; any other name is a person, whose conversation opens.
    private Conversation ConversationOf(string target, Conversation into)
    {
        var client = TargetFor(into).Client;
        if (IsRoomName(client, target))
        {
            return Room;
        }

        if (client.ServerInfo.IsChannel(target))
        {
            throw Refused(into, "“" + target + "” is not this app's room; messages go to the room or to a person.");
        }

        return OpenPrivate(target);
    }

    private bool IsRoomName(IrcClient client, string target)
    {
        lock (gate)
        {
            return thisChannel is { } channel && IsRoom(client, channel.Name, target);
        }
    }

    private PrivateConversation? PrivateIfOpen(string nickname)
    {
        lock (gate)
        {
            return PrivateUnderLock(nickname, open: false);
        }
    }

    // Where lines typed in a conversation go. Only in the room with an open connection; the server's
    // conversation has nobody to talk to.
    private SendTarget TargetFor(Conversation into)
    {
        lock (gate)
        {
            if (state.Phase == ConnectionPhase.InRoom && thisChannel is { } channel && currentClient is { } client)
            {
                switch (into)
                {
                    case RoomConversation:
                        return new SendTarget(client, channel.Name, Room);
                    case PrivateConversation person:
                        return new SendTarget(client, person.Peer, person);
                }
            }
        }

        if (into is ServerConversation)
        {
            throw Refused(into, "Nobody reads this conversation: messages go to the room, or to a person with /msg NICK text.");
        }

        RoomToSendTo();
        throw new InvalidOperationException("The connection is not open.");
    }
}
