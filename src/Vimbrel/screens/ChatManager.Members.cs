using System.Globalization;
using Vimbrel.Irc.Pool;
using Vimbrel.Platform;

namespace Vimbrel.Screens;

// The member list: a panel over the chat that lists the nicknames the connection knows when it
// opens. The names go into a roster that the view shows as a virtual list (rows only for what is on
// screen), with a filter box at its top; so opening, filtering and closing cost one pass over the
// names at most, and no control per name.
public sealed partial class ChatManager
{
    // Names holding one of these (ordinal, case-sensitive) are staff or services and are not listed.
    private static readonly string[] StaffAndServiceWords = ["Mobek", "ZQV", "Network", "Bot", "Support", "Serv"];

    private readonly MemberRoster roster = new();

    // True while an opening adds its snapshot: the view is given the list once, at the end.
    private bool fillingMemberList;

    /// <summary>Set by the layout: the filter box at the top of the member list, bound to <see cref="FilterMembers"/>. UI thread.</summary>
    public IInputField MemberFilterBox = null!;

    /// <summary>The names of the open member list and its filter. UI thread.</summary>
    public MemberRoster Members => roster;

    /// <summary>Opens (true) or closes (false) the member list; nothing while not connected. Bound to the members and back buttons. UI thread.</summary>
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
            FillMemberList(snapshot);
        }
        else
        {
            RemoveMemberEntries();
            MemberPanelObj.SetActive(false);
        }
    }

    /// <summary>Adds the nickname <paramref name="_msg"/> to the list unless the name filter excludes it; nothing while not connected. UI thread.</summary>
    public void AddToMemebers(string _msg)
    {
        if (!connected)
        {
            return;
        }

        if (IsStaffOrService(_msg))
        {
            return;
        }

        roster.Add(_msg);
        if (!fillingMemberList)
        {
            MemberView.ShowMembers(roster.Shown);
        }
    }

    /// <summary>Narrows the open list to the names that hold the filter box's text, ignoring case. Bound to the filter box's changes. UI thread.</summary>
    public void FilterMembers()
    {
        if (!connected)
        {
            return;
        }

        string text = MemberFilterBox.Text;
        if (string.Equals(text, roster.Filter, StringComparison.Ordinal))
        {
            return;
        }

        roster.SetFilter(text);
        MemberView.ShowMembers(roster.Shown);
    }

    private IMemberListView MemberView => MemberPanel.Require<IMemberListView>();

    private void FillMemberList(IReadOnlyList<UserEntry> snapshot)
    {
        roster.Clear();
        MemberFilterBox.Text = "";
        roster.Reserve(snapshot.Count);
        fillingMemberList = true;
        try
        {
            foreach (UserEntry user in snapshot)
            {
                AddToMemebers(user.Nickname);
            }
        }
        finally
        {
            fillingMemberList = false;
        }

        // One line per opening: a line per name would rotate the log in a big room.
        Platform.Log.Write("GotAdd! " + snapshot.Count.ToString(CultureInfo.InvariantCulture));
        MemberView.ShowMembers(roster.Shown);
    }

    private static bool IsStaffOrService(string nickname)
    {
        foreach (string word in StaffAndServiceWords)
        {
            if (nickname.Contains(word, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    // The names go, and every direct child of the container with them, whether something the layout
    // put there or not.
    private void RemoveMemberEntries()
    {
        roster.Clear();
        MemberView.ShowMembers(roster.Shown);
        foreach (IScreenObject child in MemberPanel.Children.ToArray())
        {
            child.Destroy();
        }
    }
}
