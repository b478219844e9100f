using Vimbrel.Irc.Conversation;


namespace Vimbrel.Session;

// A netsplit as two lines of the room instead of thousands: the quits of a broken link in one line
// that grows as they come, the joins of their return in another. The count and the member list
// still follow each user.
public sealed partial class IrcManager
{
    // The splits of the current client's conversation; a new client starts afresh. Reading thread.
    private Netsplits netsplits = new();
    private IrcClient? netsplitsOf;

    // A quit of the room whose reason names two servers goes into its split's line.
    private bool ShowInSplit(IrcClient source, string nickname, string reason)
    {
        var splits = SplitsOf(source);
        if (!splits.TryQuit(nickname, reason, Now(), out var text, out var growing))
        {
            return false;
        }

        WriteSplitLine(source, splits, growing, text, returning: false);
        return true;
    }

    // A join of someone a split took away goes into the line of their return.
    private bool ShowAsReturn(IrcClient source, string nickname)
    {
        var splits = SplitsOf(source);
        if (!splits.TryReturn(nickname, Now(), out var text, out var growing))
        {
            return false;
        }

        WriteSplitLine(source, splits, growing, text, returning: true);
        return true;
    }

    private Netsplits SplitsOf(IrcClient source)
    {
        if (!ReferenceEquals(netsplitsOf, source))
        {
            (netsplits, netsplitsOf) = (new Netsplits(), source);
        }

        return netsplits;
    }

    // The line replaces the one it grows from; when the transcript's window has dropped that one,
    // or there is none yet, it is appended.
    private void WriteSplitLine(IrcClient source, Netsplits splits, Netsplits.Group? growing, string text, bool returning)
    {
        var entry = Entries.Status(Now(), text);
        lock (gate)
        {
            if (currentClient != source)
            {
                return;
            }

            if (growing?.Handle is { } handle && Room.Transcript.Replace(handle, entry))
            {
                return;
            }

            splits.Written(growing, AppendUnderLock(Room, entry), returning);
        }
    }
}
