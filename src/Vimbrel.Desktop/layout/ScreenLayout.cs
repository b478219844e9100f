using Avalonia;
using Avalonia.Controls;
using Avalonia.Layout;
using Vimbrel.Desktop.Input;
using Vimbrel.Desktop.Look;
using Vimbrel.Desktop.Runtime;
using Vimbrel.Engagement;
using Vimbrel.Platform;
using Vimbrel.Screens;
using Vimbrel.Session;

namespace Vimbrel.Desktop.Layout;

/// <summary>
/// The one screen, built in code: the object "Manager" with the session, the chat screen and the two
/// ad components; the login, chat, member and rating panels; a 320 × 50 banner slot along the bottom
/// for the whole run; and the interstitial's slot over everything. At start only the login panel shows. UI thread.
/// </summary>
internal sealed class ScreenLayout
{
    /// <summary>The banner slot's size: the standard banner.</summary>
    public static readonly Size BannerSize = new(AdSize.Banner.Width, AdSize.Banner.Height);

    /// <summary>Builds the screen into <paramref name="tree"/>.</summary>
    /// <param name="tree">The screen to fill.</param>
    /// <param name="platform">The services the components get.</param>
    /// <param name="bannerStrip">What the ads layer draws its banner into, or null for an empty slot.</param>
    /// <param name="interstitialOverlay">The ads layer's full-window overlay, or null for none.</param>
    public ScreenLayout(ScreenTree tree, IPlatform platform, Control? bannerStrip, Control? interstitialOverlay)
    {
        ArgumentNullException.ThrowIfNull(tree);
        ArgumentNullException.ThrowIfNull(platform);

        var manager = tree.Root.Adopt(new ScreenNode("Manager", null));
        Session = manager.Add(new IrcManager(platform));
        Chat = manager.Add(new ChatManager(platform));
        manager.Add(new BannerAds(platform));
        manager.Add(new IntAds(platform));

        Login = new LoginPanel(tree.Root, platform, Chat);
        ChatPanel = new ChatPanel(tree.Root, platform, Chat);
        Rate = new RatePanel(tree.Root, platform, Chat);

        Chat.MemberPanel = ChatPanel.Members.Container;
        Chat.MemberTextPrefab = ChatPanel.Members.Template;
        Chat.MemberFilterBox = ChatPanel.Members.FilterField;
        Chat.ChatPanelObj = ChatPanel.Node;
        Chat.MemberPanelObj = ChatPanel.Members.Node;
        Chat.LoginPanelObj = Login.Node;
        // Completion offers the other members of the room, as the member list shows them (the own user is first).
        InputKeys = new InputLineKeys(ChatPanel.ChatBox, () => Session.RoomMemberNicknames().Skip(1));
        Chat.ChatBox = InputKeys.Recording(ChatPanel.ChatBoxField);
        Chat.TextChat = ChatPanel.Transcript;
        Chat.MembersBtn = ChatPanel.MembersNode;
        Chat.BackBtn = ChatPanel.BackNode;
        Chat.HeaderText = ChatPanel.HeaderWidget;
        Chat.TopicText = ChatPanel.TopicWidget;
        Chat.RatePanelObj = Rate.Node;
        Chat.ReconnectBtn = ChatPanel.ReconnectNode;
        Chat.ConversationList = new ConversationLists(ChatPanel.Conversations, ChatPanel.Switcher);
        Chat.PersonCard = ChatPanel.Card;

        Keys = new KeyMapPanel(platform.Log);
        var content = new Grid { Children = { Login.Root, ChatPanel.Root, Rate.Root, Keys.Root } };

        // The prompt keeps the keyboard while it shows; it opens over either panel, and closing it
        // gives the focus back, to the input line or the name field when what had it is gone.
        RateFocus = new Accessibility.DialogFocus(
            Rate.Root,
            Rate.Toggle,
            [Login.Root, ChatPanel.Root],
            Chat.CloseRatingPanel,
            () => ChatPanel.Root.IsVisible ? ChatPanel.ChatBox : Login.NameField);
        KeysFocus = new Accessibility.DialogFocus(
            Keys.Root,
            Keys.CloseButton,
            [Login.Root, ChatPanel.Root],
            () => Keys.Root.IsVisible = false,
            () => ChatPanel.Root.IsVisible ? ChatPanel.ChatBox : Login.NameField);
        BannerSlot = new Border
        {
            Width = BannerSize.Width,
            Height = BannerSize.Height,
            HorizontalAlignment = HorizontalAlignment.Center,
            Child = bannerStrip,
        };
        var bannerBar = new Border
        {
            Background = Palette.Surface,
            BorderBrush = Palette.Divider,
            BorderThickness = new Thickness(0, 1, 0, 0),
            Child = BannerSlot,
        };
        OverlaySlot = new Border { Child = interstitialOverlay, IsHitTestVisible = interstitialOverlay is not null };
        if (interstitialOverlay is null)
        {
            OverlaySlot.IsVisible = false;
        }

        Root = new Grid
        {
            RowDefinitions = new RowDefinitions("*,Auto"),
            Background = Palette.Ground,
            Children = { content, bannerBar, OverlaySlot },
        };
        Grid.SetRow(bannerBar, 1);
        Grid.SetRowSpan(OverlaySlot, 2);
    }

    /// <summary>Everything the window shows.</summary>
    public Control Root { get; }

    /// <summary>The session on "Manager".</summary>
    public IrcManager Session { get; }

    /// <summary>The chat screen on "Manager".</summary>
    public ChatManager Chat { get; }

    public LoginPanel Login { get; }

    /// <summary>The chat panel with the member panel.</summary>
    public ChatPanel ChatPanel { get; }

    /// <summary>The input line's history and nickname completion.</summary>
    public InputLineKeys InputKeys { get; }

    public RatePanel Rate { get; }

    /// <summary>The list of keys (F1).</summary>
    public KeyMapPanel Keys { get; }

    /// <summary>The list of keys' keyboard.</summary>
    public Accessibility.DialogFocus KeysFocus { get; }

    /// <summary>The rating prompt's keyboard.</summary>
    public Accessibility.DialogFocus RateFocus { get; }

    /// <summary>The 320 × 50 slot at the bottom that holds the banner.</summary>
    public Border BannerSlot { get; }

    /// <summary>The slot over the whole window that holds the interstitial.</summary>
    public Border OverlaySlot { get; }
}
