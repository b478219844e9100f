using System.Globalization;
using Vimbrel.Engagement;
using Vimbrel.Platform;
using Vimbrel.Session;

namespace Vimbrel.Screens;

/// <summary>
/// The chat screen: the app's per-frame step, the transcript and header refresh, sending, going
/// back; also the member list, the rating prompt and the interstitial check (the other part files).
/// Every member is called on the UI thread.
/// </summary>
public sealed partial class ChatManager : Behaviour
{
    /// <summary>Set by the layout: the container of the member list; it carries the <see cref="IMemberListView"/> that shows the names. UI thread.</summary>
    public IScreenObject MemberPanel = null!;

    /// <summary>Set by the layout: the member entry template (carries an <see cref="ITextWidget"/>); the view makes its on-screen rows from it. UI thread.</summary>
    public IScreenObject MemberTextPrefab = null!;

    /// <summary>Set by the layout: the chat panel. UI thread.</summary>
    public IScreenObject ChatPanelObj = null!;

    /// <summary>Set by the layout: the member panel. UI thread.</summary>
    public IScreenObject MemberPanelObj = null!;

    /// <summary>Set by the layout: the login panel. UI thread.</summary>
    public IScreenObject LoginPanelObj = null!;

    /// <summary>Set by the layout: the input line. UI thread.</summary>
    public IInputField ChatBox = null!;

    /// <summary>Set by the layout: the transcript view. UI thread.</summary>
    public ITranscriptView TextChat = null!;

    // The session of "Manager"; set by StartManager.
    private IrcManager? ircManager;

    // How far TextChat shows the room's transcript; None until the first write, which counts as
    // different from every transcript, even an empty one. What changed since is exactly what TextChat lacks.
    private TranscriptMark shownChat = TranscriptMark.None;

    /// <summary>Set by the layout: the members button. UI thread.</summary>
    public IScreenObject MembersBtn = null!;

    /// <summary>Set by the layout: the back button of the member list. UI thread.</summary>
    public IScreenObject BackBtn = null!;

    /// <summary>Set by the layout: the header. UI thread.</summary>
    public ITextWidget HeaderText = null!;

    /// <summary>Set by the layout, if it shows one: the room's topic under the header's title, its
    /// formatting codes consumed; empty while the room has none. UI thread.</summary>
    public ITextWidget? TopicText;

    private bool connected;

    private string currentRoom = "";

    /// <summary>Set by the layout: the rating panel. UI thread.</summary>
    public IScreenObject RatePanelObj = null!;

    /// <summary>Set by the layout: the header's "Reconnect" control, bound to <see cref="Reconnect"/>; shown
    /// only while the connection is offline. UI thread.</summary>
    public IScreenObject ReconnectBtn = null!;

    /// <summary>Makes the chat screen with its values at creation. UI thread.</summary>
    public ChatManager(IPlatform platform)
        : base(platform)
    {
        typing = new TypingWatch(platform, InputHoldsText);
        rating = new RatingPrompt(platform, typing);
        interstitials = new InterstitialOffers(platform, typing);
    }

    /// <summary>Binds to the session of the "Manager" object and sets the connected state. Called by the login right after Connect. UI thread.</summary>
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

    /// <summary>The per-frame step: the rating and interstitial checks always, the rest while connected. UI thread.</summary>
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

    /// <summary>Hands the typed line to the session; clears the field once the session took it. Bound to the send control. UI thread.</summary>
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

    /// <summary>Back from the chat panel to the login panel, or, when not connected, quits the application. Bound to the go-back control. UI thread.</summary>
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
        RemoveMemberEntries();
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
    /// while connecting or in the room, and nothing is ever reconnected by itself. UI thread.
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

    // In the room, the count as ever (left alone while it is 0); otherwise the second line says
    // where the connection stands instead of a count that no longer holds.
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

        if (state.Phase != ConnectionPhase.InRoom)
        {
            HeaderText.Text = "Vimbrel - " + currentRoom + "\n" + StateLine(state);
            return;
        }

        switch (session.Front)
        {
            case PrivateConversation person:
                // A lookalike of someone's name shows its invisible characters as marks here too.
                HeaderText.Text = "Vimbrel - " + NicknameMarks.Mark(person.Peer).Text + "\n" + (person.PeerGone ? "not on the network" : "private conversation");
                return;
            case ServerConversation:
                HeaderText.Text = "Vimbrel - server\nnotices from the server and its services";
                return;
        }

        int online = session.UsersOnline;
        if (online != 0)
        {
            // Over TLS the count says so: the user can see the room is not read on the way.
            string secure = session.IsSecure ? " · secure connection" : "";
            HeaderText.Text = string.Create(CultureInfo.InvariantCulture, $"Vimbrel - {currentRoom}\n{online} online{secure}");
        }
    }

    private void SetTopic(string topic)
    {
        if (TopicText is { } widget && widget.Text != topic)
        {
            widget.Text = topic;
        }
    }

    private static string StateLine(ConnectionState state) => state.Phase switch
    {
        ConnectionPhase.CouldNotConnect => "could not reach " + state.Server + ": " + state.Reason,
        ConnectionPhase.CouldNotJoin => "could not join the room: " + state.Reason,
        ConnectionPhase.Lost or ConnectionPhase.Left when state.Reason.Length != 0 => "offline: " + state.Reason,
        ConnectionPhase.Lost or ConnectionPhase.Left => "offline",
        _ => "connecting…",
    };
}
