using Vimbrel.Irc.Conversation;
using Vimbrel.Irc.Conversation.Channel;


namespace Vimbrel.Session;

// Not getting into the room, and being taken out of it by the server: either way the connection has
// no room left to serve, so the session says so once and leaves, as it does when the user is kicked.
// "Reconnect" then offers the next try; nothing tries again by itself.
public sealed partial class IrcManager
{
    // The server answered the room's JOIN with a refusal: without this the header would say
    // "connecting…" for ever and every send would wait for a room that is not coming.
    private void JoinRefused(IrcClient source, JoinRefusedEventArgs e)
    {
        lock (gate)
        {
            if (currentClient != source || state.Phase != ConnectionPhase.Connecting)
            {
                return;
            }
        }

        string reason = JoinRefusalReasons.Describe(e.Numeric);
        string servers = e.Text.Length == 0 ? "" : " (“" + e.Text + "”)";
        Platform.Log.Write("Join refused (" + e.Numeric + "): " + e.Text);
        AppendFor(source, Entries.Status(Now(), "Could not join the room: " + reason + servers + "; disconnected."));
        Leave(new ConnectionState(ConnectionPhase.CouldNotJoin, reason));
    }

    // The session never parts by itself, so a part of the own user is the server's doing (an
    // operator's forced part, say); another user's part is a line of the room (IrcManager.People.cs).
    private void UserParted(IrcClient source, UserPartedEventArgs e)
    {
        if (!string.Equals(e.User.Nickname, myNick, StringComparison.Ordinal))
        {
            MemberParted(source, e);
            return;
        }

        string servers = e.Reason.Length == 0 ? "" : " (“" + e.Reason + "”)";
        Platform.Log.Write("Parted by the server: " + e.Reason);
        AppendFor(source, Entries.Status(Now(), "The server took you out of the room" + servers + "; disconnected."));
        Leave(new ConnectionState(ConnectionPhase.Left, "the server took you out of the room"));
    }
}
