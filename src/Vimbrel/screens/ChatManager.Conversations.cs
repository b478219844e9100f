using Vimbrel.Platform;
using Vimbrel.Session;

namespace Vimbrel.Screens;

// The conversations: which one is in front, the list of them, moving between them, the card about
// a person, and the screen's part of the commands (going to another room, leaving).
public sealed partial class ChatManager
{
    /// <summary>Set by the layout: where the conversations are listed, or null for none.</summary>
    public IConversationList? ConversationList;

    /// <summary>Set by the layout: the card about a person, or null for none.</summary>
    public IPersonCard? PersonCard;

    private long shownConversations = -1;
    private IReadOnlyList<Conversation> listed = [];

    private readonly PrivateLineWatch privateLines = new();

    private readonly ShownCard card;

    /// <summary>
    /// Raised in the frame after private lines from the other person arrived, with the conversation and
    /// those lines; the desktop raises its notification from it while the window is not focused.
    /// </summary>
    public event Action<PrivateConversation, IReadOnlyList<TranscriptEntry>>? PrivateLinesArrived;

    /// <summary>The conversation in front, or null before the first login.</summary>
    public Conversation? Front => ircManager?.Front;

    /// <summary>Brings <paramref name="conversation"/> to the front: the transcript shows it, its unread count goes.</summary>
    public void ShowConversation(Conversation conversation)
    {
        ArgumentNullException.ThrowIfNull(conversation);
        if (ircManager is null)
        {
            return;
        }

        bool changed = !ReferenceEquals(ircManager.Front, conversation);
        ircManager.Front = conversation;
        if (changed)
        {
            shownChat = TranscriptMark.None;
        }

        if (connected)
        {
            RefreshTranscript(ircManager);
            RefreshConversations(ircManager);
        }
    }

    /// <summary>Moves to the next (<paramref name="step"/> 1) or previous (-1) conversation of the list, round.</summary>
    public void StepConversation(int step)
    {
        if (ircManager is null || !connected)
        {
            return;
        }

        var all = ircManager.Conversations;
        int at = IndexOf(all, ircManager.Front);
        ShowConversation(all[(((at + step) % all.Count) + all.Count) % all.Count]);
    }

    /// <summary>Brings the conversation at <paramref name="index"/> of the list (0 is the room) to the front; nothing past the end.</summary>
    public void ShowConversationAt(int index)
    {
        if (ircManager is null || !connected)
        {
            return;
        }

        var all = ircManager.Conversations;
        if (index >= 0 && index < all.Count)
        {
            ShowConversation(all[index]);
        }
    }

    /// <summary>Opens the card about <paramref name="nickname"/> (a name clicked in the transcript or the member list); one WHOIS per opening.</summary>
    public void OpenCard(string nickname)
    {
        if (ircManager is null || !connected || string.IsNullOrEmpty(nickname))
        {
            return;
        }

        try
        {
            card.Show(ircManager.OpenCard(nickname));
        }
        catch (ArgumentException refused)
        {
            Platform.Log.Write("No card: " + refused.Message);
        }
    }

    /// <summary>Brings the conversation with <paramref name="nickname"/> to the front, opened if new (a nickname's "Message").</summary>
    public void OpenConversationWith(string nickname)
    {
        if (ircManager is null || !connected || string.IsNullOrEmpty(nickname))
        {
            return;
        }

        CloseCard();
        ShowConversation(ircManager.OpenPrivate(nickname));
    }

    /// <summary>Hides the card and lets it go: replies still coming for it change nothing on screen.</summary>
    public void CloseCard() => card.Close();

    /// <summary>The card's "Message": the conversation with its person, in front; the card closes.</summary>
    public void MessageFromCard()
    {
        if (card.Open is { } open)
        {
            OpenConversationWith(open.Nickname);
        }
    }

    // What a command asked of the screen, once the session took the line; false when it could not be done.
    private bool TakeStep(SendOutcome outcome)
    {
        switch (outcome.Step)
        {
            case ScreenStep.ShowConversation when outcome.Conversation is { } conversation:
                ShowConversation(conversation);
                break;
            case ScreenStep.ShowCard when outcome.Card is { } opened:
                card.Show(opened);
                break;
            case ScreenStep.JoinRoom:
                return JoinRoom(outcome.Room);
            case ScreenStep.Part:
            case ScreenStep.Quit:
                GoBack();
                break;
        }

        return true;
    }

    // "/join ROOM" is picking that room on the login panel: back, then in. A name outside the app's
    // rooms gets a notice that lists them.
    private bool JoinRoom(string room)
    {
        var login = LoginPanelObj.GetComponent<LoginManager>();
        var rooms = login?.RoomsList ?? [];
        int index = -1;
        for (int i = 0; i < rooms.Count; i++)
        {
            if (string.Equals(rooms[i], room, StringComparison.OrdinalIgnoreCase))
            {
                index = i;
            }
        }

        if (login is null || index < 0)
        {
            ircManager?.AddNotice(ircManager.Front, "“" + room + "” is not one of this app's rooms: " + string.Join(", ", rooms) + ".");
            return false;
        }

        GoBack();
        Platform.Screen.Require<IDropdown>("RoomsList").Value = index;
        login.Login();
        return true;
    }

    // Once a frame: the list when it changed, the card as its replies arrive, and the private lines
    // that came since the last frame.
    private void RefreshConversations(IrcManager session)
    {
        long revision = session.ConversationsRevision;
        if (revision != shownConversations)
        {
            shownConversations = revision;
            listed = session.Conversations;
            var front = session.Front;
            ConversationList?.Show([.. listed.Select(c => new ConversationItem(c, c.Title, c.UnreadCount, c.HasMention, ReferenceEquals(c, front)))]);
        }

        card.Refresh();

        foreach (var conversation in listed)
        {
            if (conversation is PrivateConversation person && privateLines.NewLines(person) is { Count: > 0 } lines)
            {
                PrivateLinesArrived?.Invoke(person, lines);
            }
        }
    }

    private static int IndexOf(IReadOnlyList<Conversation> all, Conversation front)
    {
        for (int i = 0; i < all.Count; i++)
        {
            if (ReferenceEquals(all[i], front))
            {
                return i;
            }
        }

        return 0;
    }
}
