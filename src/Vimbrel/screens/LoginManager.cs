using System.Globalization;
using Vimbrel.Platform;
using Vimbrel.Session;

namespace Vimbrel.Screens;

/// <summary>
/// The login screen: offers the stored or a guest name and the stored room, and logs in.
/// Every member is called on the UI thread.
/// </summary>
public sealed partial class LoginManager : Behaviour
{
    private const string RoomsDropdownName = "RoomsList";
    private const string PlaceholderName = "PlaceholderLogin";
    private const string NameTextName = "LoginText";
    private const string NameProblemName = "LoginNameProblem";
    private const string LoginButtonName = "LoginBtn";

    // What the name field's check last showed, so the widgets change only when it does.
    private string? shownProblem = "";

    // The name stored before the last login: offered again when the server refuses the new one.
    private string nameBeforeLogin = "";

    // The optional password field: a layout without it logs in without an account.
    private const string PasswordTextName = "PasswordText";

    /// <summary>Set by the layout: the room names, one per entry of the "RoomsList" drop-down.</summary>
    public IReadOnlyList<string> RoomsList = [];

    /// <summary>The login screen as the layout builds it; it reads nothing before <see cref="Start"/>.</summary>
    public LoginManager(IPlatform platform)
        : base(platform)
    {
    }

    /// <summary>Selects the stored room and shows the stored or a new guest name. Runs once, before the first frame.</summary>
    public override void Start()
    {
        Platform.Screen.Require<IDropdown>(RoomsDropdownName).Value = StartRoomIndex();

        string name = Platform.Preferences.GetString(PreferenceKeys.MyName);
        if (name.Length == 0)
        {
            // Stored at once, so that the next run offers the same guest even without a login.
            name = NewGuestName();
            Platform.Preferences.SetString(PreferenceKeys.MyName, name);
        }

        Platform.Log.Write("myName: " + name);
        Platform.Screen.Require<ITextWidget>(PlaceholderName).Text = name;

        // A nickname given for this run is typed in for the user, so a login takes it as typed.
        string startNickname = Platform.Settings.StartNickname;
        if (startNickname.Length != 0)
        {
            Platform.Screen.Require<ITextWidget>(NameTextName).Text = startNickname;
        }

        StartPasswordMemory(startNickname.Length != 0 ? startNickname : name);
    }

    /// <summary>
    /// Each frame: says under the name field what a server would refuse in the name that a login
    /// would use, and lets the login button wait until there is nothing; puts back the name stored
    /// before the last login when the server refused the new one.
    /// </summary>
    public override void Update()
    {
        ShowKeptPassword();
        ForgetRefusedName();
        string? problem = NicknameRules.Problem(NameToUse(), MaxNicknameLength());
        if (problem == shownProblem)
        {
            return;
        }

        shownProblem = problem;
        if (Platform.Screen.Find(NameProblemName) is { } problemObject)
        {
            problemObject.Require<ITextWidget>().Text = problem ?? "";
            problemObject.SetActive(problem is not null);
        }

        if (Platform.Screen.Optional<IButton>(LoginButtonName) is { } button)
        {
            button.Interactable = problem is null;
        }
    }

    /// <summary>Stores the name and room, connects, starts the chat screen and shows its panel. Bound to the login button.</summary>
    public void Login()
    {
        // A name with a character an IRC line cannot carry would be stored and then refused by every
        // Connect, this run and the next: such characters go before the name is stored, and a stored
        // name that holds them (kept by an older version) is stored cleaned.
        string typedName = WithoutLineBreaks(Platform.Screen.Require<ITextWidget>(NameTextName).Text);
        string storedName = Platform.Preferences.GetString(PreferenceKeys.MyName);
        string candidate = typedName.Length != 0 ? typedName : WithoutLineBreaks(storedName);
        if (candidate.Length != 0 && NicknameRules.Problem(candidate, MaxNicknameLength()) is { } problem)
        {
            // The button waits for a valid name; Return in the field still lands here.
            Platform.Log.Write("Login: the nickname is not valid: " + problem);
            return;
        }

        nameBeforeLogin = storedName;
        if (typedName.Length != 0)
        {
            Platform.Preferences.SetString(PreferenceKeys.MyName, typedName);
        }
        else if (HoldsLineBreak(storedName))
        {
            string cleaned = WithoutLineBreaks(storedName);
            Platform.Preferences.SetString(PreferenceKeys.MyName, cleaned.Length != 0 ? cleaned : NewGuestName());
        }

        int index = Platform.Screen.Require<IDropdown>(RoomsDropdownName).Value;
        if (index < 0 || index >= RoomsList.Count)
        {
            // The layout offers more entries than it names rooms: nothing to join.
            Platform.Log.Write(string.Create(
                CultureInfo.InvariantCulture,
                $"Login: the selected entry {index} names no room ({RoomsList.Count} rooms)"));
            return;
        }

        string room = RoomsList[index];
        Platform.Preferences.SetInt(PreferenceKeys.LastRoomVisited, index);
        Platform.Log.Write("RRoomm: " + room);
        Platform.Preferences.SetString(PreferenceKeys.LastRoomVisitedName, room);

        // The session reads "myName" and the chat screen "LastRoomVisitedName", so both are stored first.
        // The password goes to the session for this run only: it is never stored or logged.
        IScreenObject manager = Platform.Screen.RequireObject(ScreenLookup.ManagerName);
        var session = manager.Require<IrcManager>();
        session.AccountPassword = WithoutLineBreaks(Platform.Screen.Optional<ITextWidget>(PasswordTextName)?.Text ?? "");
        KeepOrForgetPassword(Platform.Preferences.GetString(PreferenceKeys.MyName), session.AccountPassword);
        session.Connect(room);
        ChatManager chatScreen = manager.Require<ChatManager>();
        chatScreen.StartManager();
        chatScreen.ChatPanelObj.SetActive(true);
        chatScreen.LoginPanelObj.SetActive(false);
    }

    // The room given for this run when it is one of the list's, else the stored one.
    private int StartRoomIndex()
    {
        string startRoom = Platform.Settings.StartRoom;
        for (int i = 0; i < RoomsList.Count; i++)
        {
            if (startRoom.Length != 0 && string.Equals(RoomsList[i], startRoom, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }

        return Platform.Preferences.GetInt(PreferenceKeys.LastRoomVisited);
    }

    // The name a login would use: the typed one, else the stored one.
    private string NameToUse()
    {
        string typed = WithoutLineBreaks(Platform.Screen.Require<ITextWidget>(NameTextName).Text);
        return typed.Length != 0 ? typed : WithoutLineBreaks(Platform.Preferences.GetString(PreferenceKeys.MyName));
    }

    private int MaxNicknameLength() =>
        Platform.Screen.Optional<IrcManager>(ScreenLookup.ManagerName)?.MaxNicknameLength ?? NicknameRules.DefaultMaxLength;

    // The server refused the stored name and the session took another: the next start offers the
    // name stored before, or a new guest name, instead of one that is refused again.
    private void ForgetRefusedName()
    {
        if (Platform.Screen.Optional<IrcManager>(ScreenLookup.ManagerName)?.TakeRefusedNickname() is not { } refused
            || Platform.Preferences.GetString(PreferenceKeys.MyName) != refused)
        {
            return;
        }

        string offered = nameBeforeLogin != refused && NicknameRules.IsValid(nameBeforeLogin) ? nameBeforeLogin : NewGuestName();
        Platform.Preferences.SetString(PreferenceKeys.MyName, offered);
        Platform.Screen.Require<ITextWidget>(PlaceholderName).Text = offered;
        Platform.Log.Write("myName: " + offered + " (the server refused " + refused + ")");
    }

    // The name without NUL, CR and LF, the characters an IRC line cannot carry.
    private static string WithoutLineBreaks(string name) =>
        HoldsLineBreak(name) ? string.Concat(name.Split(['\0', '\r', '\n'])) : name;

    private static bool HoldsLineBreak(string name) => name.AsSpan().IndexOfAny('\0', '\r', '\n') >= 0;

    private string NewGuestName()
    {
        int number = Platform.Random.Range(1000, 10000);
        return "Guest" + number.ToString(CultureInfo.InvariantCulture);
    }
}
