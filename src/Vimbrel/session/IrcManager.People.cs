using Vimbrel.Irc.Conversation;
using Vimbrel.Irc.Conversation.Channel;
using Vimbrel.Irc.Pool;


namespace Vimbrel.Session;

// What the room's people do, as lines in the transcript: parts, kicks, quits, new nicknames, the
// operator and voice statuses given and taken, and the topic. A line about someone who was not in
// the room (a quit or a rename seen on another channel) is not the room's and shows nothing.
public sealed partial class IrcManager
{
    // The statuses whose changes the room sees: what the mode letter gives, in words.
    private static readonly Dictionary<char, string> ShownStatuses = new() { ['o'] = "operator status", ['v'] = "voice" };

    private ChannelTopic roomTopic = ChannelTopic.None;

    /// <summary>
    /// The room's topic as the server last said it, its formatting codes in place (the header strips
    /// them); empty while there is none or the session is not in the room.
    /// </summary>
    public string RoomTopic
    {
        get
        {
            lock (gate)
            {
                return roomTopic.Text;
            }
        }
    }

    /// <summary>How a status change of the room reads: "gave bob operator status", "took voice from bob". Pure.</summary>
    internal static bool TryDescribeStatus(string change, out string status, out bool given)
    {
        given = change.Length == 2 && change[0] == '+';
        status = "";
        return change.Length == 2 && change[0] is ('+' or '-') && ShownStatuses.TryGetValue(change[1], out status!);
    }

    // Another user's part; the own one is the server taking the user out (IrcManager.Room.cs).
    private void MemberParted(IrcClient source, UserPartedEventArgs e)
    {
        AppendFor(source, Entries.Left(Now(), e.User.Nickname, e.Reason));
        Recount(source);
    }

    private void UserKicked(IrcClient source, UserKickedEventArgs e)
    {
        Platform.Log.Write("User kicked: " + e.Kicked.Nickname + " by " + e.Kicker.Nickname);
        AppendFor(source, Entries.Kicked(Now(), e.Kicker.Nickname, e.Kicked.Nickname, e.Reason));
        Recount(source);
        if (string.Equals(e.Kicked.Nickname, myNick, StringComparison.Ordinal))
        {
            KickedFromRoom(source, e.Kicker.Nickname);
        }
    }

    private void UserQuit(IrcClient source, UserQuitEventArgs e)
    {
        Platform.Log.Write("User left: " + e.User.Nickname);
        if (WasInRoom(source, e.Channels) && !ShowInSplit(source, e.User.Nickname, e.Reason))
        {
            AppendFor(source, Entries.Quit(Now(), e.User.Nickname, e.Reason));
        }

        Recount(source);
    }

    private void MemberRenamed(IrcClient source, NicknameChangedEventArgs e)
    {
        if (e.OldNickname != e.User.Nickname && WasInRoom(source, e.Channels))
        {
            AppendFor(source, Entries.Renamed(Now(), e.OldNickname, e.User.Nickname));
        }
    }

    private void StatusChanged(IrcClient source, MemberStatusChangedEventArgs e)
    {
        foreach (var change in e.Changes)
        {
            if (ShownStatuses.ContainsKey(change.Mode))
            {
                AppendFor(source, Entries.StatusChanged(Now(), e.Setter, (change.Given ? "+" : "-") + change.Mode, change.Nickname));
            }
        }
    }

    // The replies at the join set the header's topic quietly; a change while in the room says who made it.
    private void TopicChanged(IrcClient source, TopicChangedEventArgs e)
    {
        lock (gate)
        {
            if (currentClient == source)
            {
                roomTopic = e.Topic;
            }
        }

        if (e.IsChange)
        {
            AppendFor(source, Entries.TopicSet(Now(), e.Setter?.Nickname ?? "", e.Topic.Text));
        }
    }

    private bool WasInRoom(IrcClient source, IReadOnlyList<IrcChannel> channels)
    {
        IrcChannel? room;
        lock (gate)
        {
            room = currentClient == source ? thisChannel : null;
        }

        foreach (var channel in channels)
        {
            if (ReferenceEquals(channel, room))
            {
                return true;
            }
        }

        return false;
    }
}
