using System.Globalization;
using Vimbrel.Irc.Pool;
using Vimbrel.Platform;

namespace Vimbrel.Screens;

/// <summary>
/// The member list's names: a snapshot of the nicknames the connection knows goes into a roster that
/// the view shows as a virtual list (rows only for what is on screen), with a filter at its top; so
/// opening, filtering and closing cost one pass over the names at most, and no control per name.
/// The container and the filter box are the ones the layout gave the chat screen, read at each
/// call. UI thread.
/// </summary>
internal sealed class MemberListing(IPlatform platform, Func<IScreenObject> container, Func<IInputField> filterBox)
{
    // Names holding one of these (ordinal, case-sensitive) are staff or services and are not listed.
    private static readonly string[] StaffAndServiceWords = ["Mobek", "ZQV", "Network", "Bot", "Support", "Serv"];

    // True while an opening adds its snapshot: the view is given the list once, at the end.
    private bool filling;

    public MemberRoster Roster { get; } = new();

    private IMemberListView View => container().Require<IMemberListView>();

    /// <summary>Lists <paramref name="snapshot"/> in its order, the filter emptied.</summary>
    public void Fill(IReadOnlyList<UserEntry> snapshot)
    {
        Roster.Clear();
        filterBox().Text = "";
        Roster.Reserve(snapshot.Count);
        filling = true;
        try
        {
            foreach (UserEntry user in snapshot)
            {
                Add(user.Nickname);
            }
        }
        finally
        {
            filling = false;
        }

        // One line per opening: a line per name would rotate the log in a big room.
        platform.Log.Write("GotAdd! " + snapshot.Count.ToString(CultureInfo.InvariantCulture));
        View.ShowMembers(Roster.Shown);
    }

    /// <summary>Adds <paramref name="nickname"/> after the others unless it is a staff or service name.</summary>
    public void Add(string nickname)
    {
        if (IsStaffOrService(nickname))
        {
            return;
        }

        Roster.Add(nickname);
        if (!filling)
        {
            View.ShowMembers(Roster.Shown);
        }
    }

    /// <summary>Narrows the list to the names that hold the filter box's text, ignoring case.</summary>
    public void Filter()
    {
        string text = filterBox().Text;
        if (string.Equals(text, Roster.Filter, StringComparison.Ordinal))
        {
            return;
        }

        Roster.SetFilter(text);
        View.ShowMembers(Roster.Shown);
    }

    /// <summary>
    /// Takes the names away, and every direct child of the container with them, whether something the
    /// layout put there or not.
    /// </summary>
    public void Clear()
    {
        Roster.Clear();
        View.ShowMembers(Roster.Shown);
        foreach (IScreenObject child in container().Children.ToArray())
        {
            child.Destroy();
        }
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
}
