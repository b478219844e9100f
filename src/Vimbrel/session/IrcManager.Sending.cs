using System.Globalization;
using System.Text;
using Vimbrel.Irc.Conversation;
using Vimbrel.Irc.Conversation.Connection;

namespace Vimbrel.Session;

// The send path: a typed or pasted text becomes messages that arrive whole and in order, at a pace
// the server's flood limits allow.
public sealed partial class IrcManager
{
    // The longest line a server relays, CR LF included; it cuts longer ones off, so the room would
    // see the start of a long message and never the rest.
    private const int RelayedLineLimit = 512;

    // The longest host name a server may put in the relayed prefix, assumed until the server names
    // the own address (the echo of the join, the WHOIS reply), which is the host the room sees.
    private const int UnknownHostLength = 63;

    private PacedSender<OutgoingPiece>? outgoing;

    private long lineCount;

    private long batchCount;

    // Created on first use: the time source is the platform's, which the constructor's caller gives.
    // Its callbacks take the session lock to append; nothing calls into it while holding the session
    // lock, so the two are always taken in that order.
    private PacedSender<OutgoingPiece> Outgoing
    {
        get
        {
            lock (gate)
            {
                return outgoing ??= new PacedSender<OutgoingPiece>(Platform.Time, SendPiece, PieceSent, SayNotSent);
            }
        }
    }

    /// <summary>
    /// Drops the messages that wait for their turn and, when there were any, says in a notice how many
    /// of the user's lines did not go out (whole or in part). Going back, a new connection and a
    /// failed connection do this. Thread: any; never under the session lock.
    /// </summary>
    public void CancelUnsentLines() => SayNotSent(Outgoing.Cancel());

    private void SayNotSent(IReadOnlyList<OutgoingPiece> dropped)
    {
        int lines = dropped.Select(piece => piece.Line).Distinct().Count();
        if (lines > 0)
        {
            // The notice first: whoever waits for the log line finds the notice written.
            Append(Entries.Status(Now(), lines == 1 ? "1 line was not sent." : string.Create(CultureInfo.InvariantCulture, $"{lines} lines were not sent.")));
            Platform.Log.Write(string.Create(CultureInfo.InvariantCulture, $"Lines not sent: {lines}"));
        }
    }

    // What a failed connection cannot deliver is said at once, not left to fail line by line. A line
    // that found no connection is no failure of its own (its send reports it, and the connection's
    // failure comes with its real reason).
    private void AttachSending(IrcClient source) =>
        source.NetworkError += (sender, e) =>
        {
            if (e.SocketErrorCode != IrcClient.NotConnectedCode && sender is IrcClient failed && IsCurrent(failed))
            {
                CancelUnsentLines();
            }
        };

    // Checks every line before any goes out, so a refused text sends nothing and stays in the input.
    // Each line is a message, or an action when Action says so, or a notice for NOTICE; a line too
    // long for what the server relays goes as several.
    private void SendLines(SendTarget target, IReadOnlyList<OutgoingLine> lines, string command = "PRIVMSG")
    {
        if (lines.Any(line => line.Text.Contains('\0', StringComparison.Ordinal)))
        {
            throw new ArgumentException("Illegal characters are present in message.");
        }

        int budget = MessageBudget(target, command);
        string nickname = myNick;
        long batch = Interlocked.Increment(ref batchCount);
        var pieces = new List<OutgoingPiece>();
        foreach (var line in lines)
        {
            long number = Interlocked.Increment(ref lineCount);
            if (line.Action)
            {
                foreach (string piece in MessageCutter.Cut(line.Text, budget - Ctcp.ActionOverhead))
                {
                    pieces.Add(new OutgoingPiece(target, command, Ctcp.Action(piece), Entries.OwnAction(default, nickname, piece), number, batch));
                }
            }
            else
            {
                foreach (string piece in MessageCutter.Cut(line.Text, budget))
                {
                    var entry = command == "NOTICE" ? Entries.OwnNotice(default, target.Name, piece) : Entries.OwnLine(default, nickname, piece);
                    pieces.Add(new OutgoingPiece(target, command, piece, entry, number, batch));
                }
            }
        }

        var dropped = Outgoing.Enqueue(pieces);
        if (dropped.Count > 0 && pieces.Count > 0 && ReferenceEquals(dropped[0], pieces[0]))
        {
            // Nothing of the text went out: the caller keeps it, so only older lines are named.
            SayNotSent([.. dropped.Where(other => other.Batch != batch)]);
            throw new InvalidOperationException("The connection is not open.");
        }

        SayNotSent(dropped);
    }

    // The bytes left for the text in ":nick!user@host PRIVMSG #room :text" CR LF as the server
    // relays it. Until the WHOIS reply the host is taken at its longest, and the user name with the
    // "~" a server adds when it has no ident answer.
    private static int MessageBudget(SendTarget target, string command)
    {
        var own = target.Client.Users.Own;
        bool known = own.Host.Length != 0;
        int prefix = Encoding.UTF8.GetByteCount(":" + own.Nickname + "!" + (known ? own.UserName : "~" + own.UserName) + "@")
            + (known ? Encoding.UTF8.GetByteCount(own.Host) : UnknownHostLength)
            + Encoding.UTF8.GetByteCount(" " + command + " " + target.Name + " :")
            + 2;
        return Math.Max(MessageCutter.MinimumBudget + Ctcp.ActionOverhead, RelayedLineLimit - prefix);
    }

    // Under the pacer's lock, on the UI thread or the pacer's timer. A piece that finds no open
    // connection stops the sending: what waits cannot go either.
    private bool SendPiece(OutgoingPiece piece)
    {
        try
        {
            var client = piece.Target.Client;
            var result = piece.Command == "NOTICE" ? client.SendNotice(piece.Text, piece.Target.Name) : client.SendMessage(piece.Text, piece.Target.Name);
            return result == SendResult.Accepted;
        }
        catch (ArgumentException refused)
        {
            // Lines were checked before they were queued; a channel name the client refuses is all that is left.
            Platform.Log.Write("Message not sent: " + refused.Message);
            return true;
        }
    }

    // The own line shows as it went out, stamped with that moment, where the user said it.
    private void PieceSent(OutgoingPiece piece) => AppendFor(piece.Target.Client, piece.Target.Into, piece.Entry with { Time = Now() });

    // Where lines go: the client, the target's name on the wire, the conversation they show in.
    private sealed record SendTarget(IrcClient Client, string Name, Conversation Into);

    // One line the user typed: a message (or notice), or an action.
    private readonly record struct OutgoingLine(string Text, bool Action = false);

    // One message of the user's line number Line, with the entry it shows as once it is out, of the
    // text that SendChatMessage handed over as batch Batch.
    private sealed record OutgoingPiece(SendTarget Target, string Command, string Text, TranscriptEntry Entry, long Line, long Batch);
}
