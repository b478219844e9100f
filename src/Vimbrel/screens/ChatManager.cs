using Vimbrel.Platform;
using Vimbrel.Session;

namespace Vimbrel.Screens;

/// <summary>The chat screen: the per-frame step, sending, going back; also the member list and the rating prompt.</summary>
public sealed partial class ChatManager : Behaviour
{
    /// <summary>Set by the layout: the container of the member entries.</summary>
    public IScreenObject MemberPanel = null!;

    /// <summary>Set by the layout: the member entry template (carries an <see cref="ITextWidget"/>).</summary>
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
    public IRichTextView TextChat = null!;

    /// <summary>Set by the layout: the members button.</summary>
    public IScreenObject MembersBtn = null!;

    /// <summary>Set by the layout: the back button of the member list.</summary>
    public IScreenObject BackBtn = null!;

    /// <summary>Set by the layout: the header.</summary>
    public ITextWidget HeaderText = null!;

    /// <summary>Set by the layout: the rating panel.</summary>
    public IScreenObject RatePanelObj = null!;

    /// <summary>Makes the chat screen with its values at creation.</summary>
    public ChatManager(IPlatform platform)
        : base(platform)
    {
    }

    /// <summary>Binds to the session of the "Manager" object and sets the connected state.</summary>
    public void StartManager() => throw new NotImplementedException();

    /// <summary>Writes the whole transcript into <see cref="TextChat"/> while connected.</summary>
    public void DisplayText(string _text) => throw new NotImplementedException();

    /// <summary>Hands the typed line to the session; clears the field when it was taken.</summary>
    public void SendMessageFromInput() => throw new NotImplementedException();

    /// <summary>Back to the login panel, or quits the application when not connected.</summary>
    public void GoBack() => throw new NotImplementedException();

    /// <summary>Opens (true) or closes (false) the member list.</summary>
    public void OpenMemberList(bool t) => throw new NotImplementedException();

    /// <summary>Adds one member entry unless the name filter excludes it.</summary>
    public void AddToMemebers(string _msg) => throw new NotImplementedException();

    /// <summary>Closes the rating panel, storing the opt-out when the toggle is on.</summary>
    public void CloseRatingPanel() => throw new NotImplementedException();

    /// <summary>Opens the store page and closes the rating panel, storing the opt-out when the toggle is on.</summary>
    public void RateApp() => throw new NotImplementedException();
}
