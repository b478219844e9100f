using Vimbrel.Irc.Pool;
using Vimbrel.Platform;

namespace Vimbrel.Screens;

// The member list: a panel over the chat that lists the nicknames the connection knows when it
// opens (MemberListing keeps the names); here the buttons and the panel it switches.
public sealed partial class ChatManager
{
    private readonly MemberListing members;

    /// <summary>Set by the layout: the filter box at the top of the member list, bound to <see cref="FilterMembers"/>.</summary>
    public IInputField MemberFilterBox = null!;

    /// <summary>The names of the open member list and its filter.</summary>
    public MemberRoster Members => members.Roster;

    /// <summary>Opens (true) or closes (false) the member list; nothing while not connected. Bound to the members and back buttons.</summary>
    public void OpenMemberList(bool t)
    {
        if (!connected || ircManager is null)
        {
            return;
        }

        MembersBtn.SetActive(!t);
        BackBtn.SetActive(t);
        if (t)
        {
            ircManager.UpdateMemberList();
            IReadOnlyList<UserEntry> snapshot = ircManager.MemberList;
            MemberPanelObj.SetActive(true);
            members.Fill(snapshot);
        }
        else
        {
            members.Clear();
            MemberPanelObj.SetActive(false);
        }
    }

    /// <summary>Adds the nickname <paramref name="_msg"/> to the list unless the name filter excludes it; nothing while not connected.</summary>
    public void AddToMemebers(string _msg)
    {
        if (connected)
        {
            members.Add(_msg);
        }
    }

    /// <summary>Narrows the open list to the names that hold the filter box's text, ignoring case. Bound to the filter box's changes.</summary>
    public void FilterMembers()
    {
        if (connected)
        {
            members.Filter();
        }
    }
}
