using Vimbrel.Engagement;
using Vimbrel.Platform;
using Vimbrel.Session;

namespace Vimbrel.Screens;

/// <summary>
/// The chat screen: the app's per-frame step, the transcript and header refresh, sending, going back
/// and reconnecting. It composes the rest, each a type of its own: the member list
/// (<see cref="MemberListing"/>), the header's words (<see cref="HeaderWords"/>), the person's card
/// (<see cref="ShownCard"/>), the private lines for notifications (<see cref="PrivateLineWatch"/>),
/// and the rating prompt, the interstitial check and the typing rule they wait for (engagement/); the
/// other part files bind those to the fields and operations the layout knows. Every member is called
/// on the UI thread.
/// </summary>
public sealed partial class ChatManager : Behaviour
{
    /// <summary>Set by the layout: the container of the member list; it carries the <see cref="IMemberListView"/> that shows the names.</summary>
    public IScreenObject MemberPanel = null!;

    /// <summary>Set by the layout: the member entry template (carries an <see cref="ITextWidget"/>); the view makes its on-screen rows from it.</summary>
    public IScreenObject MemberTextPrefab = null!;

    /// <summary>Set by the layout: the chat panel.</summary>
    public IScreenObject ChatPanelObj = null!;

    /// <summary>Set by the layout: the member panel.</summary>
    public IScreenObject MemberPanelObj = null!;

    /// <summary>Set by the layout: the login panel.</summary>
    public IScreenObject LoginPanelObj = null!;

    /// <summary>Set by the layout: the input line.</summary>
    public IInputField ChatBox = null!;

    /// <summary>Set by the layout: the transcript view.</summary>
    public ITranscriptView TextChat = null!;

    // The session of "Manager"; set by StartManager.
    private IrcManager? ircManager;

    // How far TextChat shows the room's transcript; None until the first write, which counts as
    // different from every transcript, even an empty one. What changed since is exactly what TextChat lacks.
    private TranscriptMark shownChat = TranscriptMark.None;

    /// <summary>Set by the layout: the members button.</summary>
    public IScreenObject MembersBtn = null!;

    /// <summary>Set by the layout: the back button of the member list.</summary>
    public IScreenObject BackBtn = null!;

    /// <summary>Set by the layout: the header.</summary>
    public ITextWidget HeaderText = null!;

    /// <summary>Set by the layout, if it shows one: the room's topic under the header's title, its
    /// formatting codes consumed; empty while the room has none.</summary>
    public ITextWidget? TopicText;

    private bool connected;

    private string currentRoom = "";

    /// <summary>Set by the layout: the rating panel.</summary>
    public IScreenObject RatePanelObj = null!;

    /// <summary>Set by the layout: the header's "Reconnect" control, bound to <see cref="Reconnect"/>; shown
    /// only while the connection is offline.</summary>
    public IScreenObject ReconnectBtn = null!;

    /// <summary>The chat screen as the layout builds it: not connected, the rating prompt due after 3 s and the interstitial after 10 s.</summary>
    public ChatManager(IPlatform platform)
        : base(platform)
    {
        typing = new TypingWatch(platform, InputHoldsText);
        rating = new RatingPrompt(platform, typing);
        interstitials = new InterstitialOffers(platform, typing);
        members = new MemberListing(platform, () => MemberPanel, () => MemberFilterBox);
        card = new ShownCard(() => PersonCard);
    }

    /// <summary>Binds to the session of the "Manager" object and sets the connected state. Called by the login right after Connect.</summary>
    public void StartManager()
    {
        currentRoom = Platform.Preferences.GetString(PreferenceKeys.LastRoomVisitedName);
        ircManager = Platform.Screen.Require<IrcManager>(ScreenLookup.ManagerName);
        connected = true;

        // A new login starts in its room.
        if (!ReferenceEquals(ircManager.Front, ircManager.Room))
        {
            ircManager.Front = ircManager.Room;
            shownChat = TranscriptMark.None;
        }
    }

    /// <summary>The per-frame step: the rating and interstitial checks always, the rest while connected.</summary>
    public override void Update()
    {
        typing.NoteKeyDown();
        rating.Check(RatePanelObj);
        interstitials.Check(RatePanelObj);
        if (!connected || ircManager is null)
        {
            return;
        }

        RefreshTranscript(ircManager);
        RefreshConversations(ircManager);
        RefreshHeader(ircManager);
        if (ChatBox.Text.Length != 0 && (Platform.Keys.WentDown(Key.Return) || Platform.Keys.WentDown(Key.KeypadEnter)))
        {
            SendMessageFromInput();
        }
    }

    /// <summary>Hands the typed line to the session; clears the field once the session took it. Bound to the send control.</summary>
    public void SendMessageFromInput()
    {
        if (!connected || ircManager is null)
        {
            return;
        }

        string text = ChatBox.Text;
        if (text.Length == 0)
        {
            return;
        }

        SendOutcome outcome;
        try
        {
            outcome = ircManager.SendChatMessage(text, ircManager.Front);
        }
        catch (Exception refusal) when (refusal is InvalidOperationException or ArgumentException)
        {
            // Not in the room yet, a character an IRC line cannot carry, or a command that could
            // not be carried out: the text stays in the field so the user can send it again.
            Platform.Log.Write("Message not sent: " + refusal.Message);
            return;
        }

        // The field empties once the line was taken; a room outside the app's keeps it, to be mended.
        string typed = ChatBox.Text;
        ChatBox.Text = "";
        if (!TakeStep(outcome))
        {
            ChatBox.Text = typed;
        }
    }

    /// <summary>Back from the chat panel to the login panel, or, when not connected, quits the application. Bound to the go-back control.</summary>
    public void GoBack()
    {
        if (!connected || ircManager is null)
        {
            Platform.Log.Write("ExitApp");
            Platform.Application.Quit();
            return;
        }

        Platform.Log.Write("BackMainMenu");

        // What a long paste still holds back does not go out after the user left.
        ircManager.CancelUnsentLines();
        ircManager.Leave();
        ReconnectBtn.SetActive(false);
        MembersBtn.SetActive(true);
        BackBtn.SetActive(false);
        ChatPanelObj.SetActive(false);
        LoginPanelObj.SetActive(true);
        MemberPanelObj.SetActive(false);

        // Entries left under the panel would be listed a second time by the next opening.
        members.Clear();
        CloseCard();
        HeaderText.Text = "Vimbrel";
        SetTopic("");
        connected = false;
    }

    // TextChat shows the conversation in front. A quiet one costs one look at the revision.
    // Otherwise TextChat gets what changed: the new entries, and earlier ones replaced in place; the
    // whole window when it missed entries the window has dropped (the first write, another
    // conversation brought to the front, or more came in since the last frame than the window keeps).
    private void RefreshTranscript(IrcManager session)
    {
        var front = session.Front;
        if (shownChat.Revision >= 0 && front.Revision == shownChat.Revision)
        {
            return;
        }

        var changes = front.ReadChanges(shownChat);
        TextChat.Show(changes);
        shownChat = changes.Mark;
    }

    /// <summary>
    /// While offline, connects again for the same room with the same stored nickname, as going back and
    /// joining that room would; the transcript goes on. Bound to <see cref="ReconnectBtn"/>; does nothing
    /// while connecting or in the room, and nothing is ever reconnected by itself.
    /// </summary>
    public void Reconnect()
    {
        if (!connected || ircManager is null || !ircManager.State.IsOffline)
        {
            return;
        }

        Platform.Log.Write("Reconnect");
        ircManager.Leave();
        ircManager.Connect(currentRoom);
    }

    // Reconnect shows while offline; the topic and the header's words follow the session's state.
    private void RefreshHeader(IrcManager session)
    {
        var state = session.State;
        if (ReconnectBtn.IsActive != state.IsOffline)
        {
            ReconnectBtn.SetActive(state.IsOffline);
        }

        if (state.Phase == ConnectionPhase.Idle)
        {
            // Nothing was asked of the network: the header keeps what it shows.
            return;
        }

        SetTopic(FormattingCodes.Strip(session.RoomTopic));
        if (HeaderWords.Of(session, state, currentRoom) is { } header)
        {
            HeaderText.Text = header;
        }
    }

    private void SetTopic(string topic)
    {
        if (TopicText is { } widget && widget.Text != topic)
        {
            widget.Text = topic;
        }
    }
}
