using Vimbrel.Engagement;
using Vimbrel.Platform;
using Vimbrel.Screens;
using Vimbrel.Session;

namespace Vimbrel.Testing.Platform;

/// <summary>
/// The whole app on the in-memory runtime: the screen layout the desktop builds, reduced to the
/// named objects and fields the components rely on, with a manual clock, scripted keys and a
/// scripted ads layer. Share <see cref="InMemoryPreferences"/> between two apps to model a restart.
/// </summary>
public sealed class TestApp
{
    public static readonly IReadOnlyList<string> DefaultRooms = ["lobby", "games", "music"];

    // How long a real server may take to bring what a test waits for.
    private static readonly TimeSpan ShowTimeout = TimeSpan.FromSeconds(30);

    public TestApp(
        InMemoryPreferences? preferences = null,
        IReadOnlyList<string>? rooms = null,
        int? dropdownEntries = null,
        string ircServer = "127.0.0.1:1",
        IRandomSource? random = null,
        TimeProvider? time = null,
        IPasswordKeeper? passwords = null)
    {
        rooms ??= DefaultRooms;
        Preferences = preferences ?? new InMemoryPreferences();
        Platform = new TestPlatform
        {
            Screen = Screen,
            Clock = Clock,
            Keys = Keys,
            Ads = Ads,
            Random = random ?? new SeededRandom(1234),
            Preferences = Preferences,
            Settings = new TestSettings { IrcServer = ircServer },
            Time = time ?? TimeProvider.System,
            Passwords = passwords,
        };
        Session = new IrcManager(Platform);
        Chat = new ChatManager(Platform);
        IntAds = new IntAds(Platform);
        Login = new LoginManager(Platform) { RoomsList = rooms };
        Runner = new FrameRunner(Screen, Clock, Keys);

        Screen.Add(new MemoryObject("Manager").With(Session).With(Chat).With(new BannerAds(Platform)).With(IntAds));
        Screen.Add(LoginPanel
            .With(Login)
            .AddChild(new MemoryObject("RoomsList").With(RoomsDropdown = new MemoryDropdown(dropdownEntries ?? rooms.Count)))
            .AddChild(new MemoryObject("NameField")
                .AddChild(new MemoryObject("PlaceholderLogin").With(Placeholder))
                .AddChild(new MemoryObject("LoginText").With(NameText)))
            .AddChild(new MemoryObject("PasswordField").AddChild(new MemoryObject("PasswordText").With(PasswordText)))
            .AddChild(RememberObj.With(Remember))
            .AddChild(NameProblemObj.With(NameProblem))
            .AddChild(new MemoryObject("LoginBtn").With(LoginButton)));
        Screen.Add(ChatPanel
            .AddChild(new MemoryObject("HeaderText").With(Header))
            .AddChild(new MemoryObject("TextChat").With(Transcript))
            .AddChild(new MemoryObject("ChatBox").With(ChatBox))
            .AddChild(MembersBtn)
            .AddChild(BackBtn)
            .AddChild(ReconnectBtn));
        Screen.Add(MemberPanelObj.AddChild(MemberPanel.With(MemberView)).AddChild(new MemoryObject("MemberFilterBox").With(MemberFilter)));
        Screen.Add(RatePanel.AddChild(new MemoryObject("RateToggle").With(RateToggle)));

        Chat.MemberPanel = MemberPanel;
        Chat.MemberTextPrefab = MemberTemplate;
        Chat.MemberFilterBox = MemberFilter;
        Chat.ChatPanelObj = ChatPanel;
        Chat.MemberPanelObj = MemberPanelObj;
        Chat.LoginPanelObj = LoginPanel;
        Chat.ChatBox = ChatBox;
        Chat.TextChat = Transcript;
        Chat.MembersBtn = MembersBtn;
        Chat.BackBtn = BackBtn;
        Chat.HeaderText = Header;
        Chat.TopicText = Topic;
        Chat.RatePanelObj = RatePanel;
        Chat.ReconnectBtn = ReconnectBtn;
        Chat.ConversationList = ConversationList;
        Chat.PersonCard = PersonCard;
    }

    public MemoryScreen Screen { get; } = new();

    public ManualClock Clock { get; } = new();

    public ScriptedKeyboard Keys { get; } = new();

    public ScriptedAds Ads { get; } = new();

    public InMemoryPreferences Preferences { get; }

    public TestPlatform Platform { get; }

    public RecordingLog Log => Platform.Log;

    public FrameRunner Runner { get; }

    public IrcManager Session { get; }

    public ChatManager Chat { get; }

    public IntAds IntAds { get; }

    public LoginManager Login { get; }

    public MemoryObject LoginPanel { get; } = new("LoginPanel");

    public MemoryDropdown RoomsDropdown { get; }

    public MemoryText Placeholder { get; } = new("Enter a nickname");

    public MemoryText NameText { get; } = new();

    public MemoryText PasswordText { get; } = new();

    public MemoryObject RememberObj { get; } = new("RememberPassword");

    public MemoryToggle Remember { get; } = new();

    public MemoryObject NameProblemObj { get; } = new("LoginNameProblem");

    public MemoryText NameProblem { get; } = new();

    public MemoryButton LoginButton { get; } = new();

    public MemoryObject ChatPanel { get; } = new MemoryObject("ChatPanel").Hidden();

    public MemoryText Header { get; } = new("Welcome to Vimbrel");

    public MemoryText Topic { get; } = new();

    public MemoryRichText Transcript { get; } = new();

    public MemoryConversationList ConversationList { get; } = new();

    public MemoryPersonCard PersonCard { get; } = new();

    public MemoryInput ChatBox { get; } = new();

    public MemoryObject MembersBtn { get; } = new("MembersBtn");

    public MemoryObject BackBtn { get; } = new MemoryObject("BackBtn").Hidden();

    public MemoryObject ReconnectBtn { get; } = new MemoryObject("ReconnectBtn").Hidden();

    public MemoryObject MemberPanelObj { get; } = new MemoryObject("MemberPanelObj").Hidden();

    public MemoryObject MemberPanel { get; } = new("MemberPanel");

    // A template, not part of the screen: the view's rows are made from it.
    public MemoryObject MemberTemplate { get; } = new MemoryObject("MemberText").AddChild(new MemoryObject("Label").With(new MemoryText()));

    public MemoryMemberList MemberView { get; } = new();

    public MemoryInput MemberFilter { get; } = new();

    public MemoryObject RatePanel { get; } = new MemoryObject("RatePanelObj").Hidden();

    public MemoryToggle RateToggle { get; } = new();

    /// <summary>The names the member list shows now.</summary>
    public IReadOnlyList<string> MemberNames => [.. MemberView.Shown];

    /// <summary>Types <paramref name="text"/> into the member filter box, as the box reports each change.</summary>
    public void TypeMemberFilter(string text)
    {
        MemberFilter.Text = text;
        Chat.FilterMembers();
    }

    public void Start() => Runner.StartAll();

    /// <summary>
    /// Runs frames, as the runtime would, until the screen shows what <paramref name="shown"/> looks
    /// for: a real server's lines come when they come, and the session's handlers log not all of them.
    /// </summary>
    public async Task FramesUntilAsync(Func<bool> shown, string? what = null)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            NextFrame();
            if (shown())
            {
                return;
            }

            if (waited.Elapsed > ShowTimeout)
            {
                throw new TimeoutException($"The screen did not show {what ?? "the change"}; the log: " + string.Join(" | ", Log.Lines));
            }

            await Task.Delay(20);
        }
    }

    public void Frame(float time) => Runner.Frame(time);

    public void NextFrame() => Runner.NextFrame();

    /// <summary>Which of the four panels show, for comparing panel switches in one assertion.</summary>
    public (bool Login, bool Chat, bool Members, bool Rate) Panels =>
        (LoginPanel.IsShown, ChatPanel.IsShown, MemberPanelObj.IsShown, RatePanel.IsShown);
}
