using Vimbrel.Irc;
using Vimbrel.Platform;

namespace Vimbrel.Screens;

// The member list: a panel over the chat that lists the nicknames the connection knows when it opens.
public sealed partial class ChatManager
{
    // Names holding one of these (ordinal, case-sensitive) are staff or services and are not listed.
    private static readonly string[] StaffAndServiceWords = ["Mobek", "ZQV", "Network", "Bot", "Support", "Serv"];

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
            foreach (UserEntry user in snapshot)
            {
                AddToMemebers(user.Nickname);
            }
        }
        else
        {
            RemoveMemberEntries();
            MemberPanelObj.SetActive(false);
        }
    }

    /// <summary>Adds one member entry for <paramref name="_msg"/> unless the name filter excludes it; nothing while not connected. UI thread.</summary>
    public void AddToMemebers(string _msg)
    {
        if (!connected)
        {
            return;
        }

        Platform.Log.Write("GotAdd!");
        if (IsStaffOrService(_msg))
        {
            return;
        }

        IScreenObject entry = MemberPanel.Instantiate(MemberTextPrefab);
        entry.Require<ITextWidget>().Text = _msg;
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

    // Every direct child goes, whether an entry or something the layout put there.
    private void RemoveMemberEntries()
    {
        foreach (IScreenObject child in MemberPanel.Children.ToArray())
        {
            child.Destroy();
        }
    }
}
