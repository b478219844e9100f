using Avalonia;
using Avalonia.Controls;
using Avalonia.Layout;
using Avalonia.Media;
using Vimbrel.Desktop.Look;
using Vimbrel.Desktop.Runtime;
using Vimbrel.Platform;
using Vimbrel.Screens;

namespace Vimbrel.Desktop.Layout;

/// <summary>
/// The login panel: the name field (its placeholder is "PlaceholderLogin", its content "LoginText"),
/// the "RoomsList" drop-down, the login button and a quit button bound to the chat screen's go-back;
/// it carries the <see cref="LoginManager"/>. UI thread.
/// </summary>
internal sealed class LoginPanel
{
    /// <summary>Builds the panel and its objects under <paramref name="parent"/>.</summary>
    public LoginPanel(ScreenNode parent, IPlatform platform, ChatManager chat)
    {
        NameField = new Accessibility.LeafTextBox();
        // Masked, and never stored: the session keeps it for this run's logins only.
        PasswordField = new Accessibility.LeafTextBox { PasswordChar = '•', RevealPassword = false };
        // Shown only when the desktop's secret store answers; the password is then kept there alone.
        RememberBox = new Accessibility.LeafCheckBox { Content = "Remember the password", Foreground = Palette.Text, IsVisible = false };
        RoomsBox = new Accessibility.LeafComboBox { ItemsSource = Rooms.Names, HorizontalAlignment = HorizontalAlignment.Stretch, SelectedIndex = 0 };
        Manager = new LoginManager(platform) { RoomsList = Rooms.Names };
        LoginButton = PanelControls.Button("Join room", platform.Log, Manager.Login, accent: true);
        LoginButton.HorizontalAlignment = HorizontalAlignment.Stretch;

        // Return in the name or the password field joins, as the button does.
        void JoinOnReturn(object? sender, Avalonia.Input.KeyEventArgs e)
        {
            if (e.Key == Avalonia.Input.Key.Enter)
            {
                e.Handled = true;
                PanelControls.Guarded(platform.Log, "Join room", Manager.Login);
            }
        }

        NameField.KeyDown += JoinOnReturn;
        PasswordField.KeyDown += JoinOnReturn;

        // What a server would refuse in the name, under the field, in the amber of the app's own notices.
        NameProblem = PanelControls.Text("", 12, brush: new Avalonia.Media.Immutable.ImmutableSolidColorBrush(Color.FromRgb(0xE8, 0xA3, 0x3D)));
        NameProblem.IsVisible = false;

        // Going back from the login panel is the app's own way out.
        QuitButton = PanelControls.Button("Quit", platform.Log, chat.GoBack);
        QuitButton.HorizontalAlignment = HorizontalAlignment.Center;
        QuitButton.Background = Brushes.Transparent;
        QuitButton.Foreground = Palette.MutedText;

        var heading = PanelControls.Text("Vimbrel", 34, FontWeight.Bold);
        Avalonia.Automation.AutomationProperties.SetHeadingLevel(heading, 1);
        var nameLabel = PanelControls.Text("Nickname", 13, FontWeight.SemiBold, Palette.MutedText);
        var roomLabel = PanelControls.Text("Room", 13, FontWeight.SemiBold, Palette.MutedText);
        var passwordLabel = PanelControls.Text(PasswordLabel, 13, FontWeight.SemiBold, Palette.MutedText);
        Accessibility.AccessibleTree.Label(NameField, nameLabel);
        Accessibility.AccessibleTree.Label(PasswordField, passwordLabel);
        Accessibility.AccessibleTree.Label(RoomsBox, roomLabel);
        var card = new StackPanel
        {
            Spacing = 10,
            Children =
            {
                heading,
                PanelControls.Text("Pick a name and a room, and say hello.", 14, brush: Palette.MutedText),
                Accessibility.AccessibleTree.Decoration(new Border { Height = 14 }),
                nameLabel,
                NameField,
                NameProblem,
                Accessibility.AccessibleTree.Decoration(new Border { Height = 4 }),
                passwordLabel,
                PasswordField,
                RememberBox,
                roomLabel,
                RoomsBox,
                Accessibility.AccessibleTree.Decoration(new Border { Height = 12 }),
                LoginButton,
                QuitButton,
            },
        };
        Root = new Border
        {
            Background = Palette.Ground,
            Padding = new Thickness(28),
            Child = new ScrollViewer
            {
                Content = new Border
                {
                    MaxWidth = 360,
                    VerticalAlignment = VerticalAlignment.Center,
                    // Room for the password field's row at the window's smallest height.
                    Margin = new Thickness(0, 12),
                    Child = card,
                },
            },
        };

        Node = parent.Adopt(new ScreenNode("LoginPanelObj", Root));
        Node.Add(Manager);
        Node.Adopt(new ScreenNode("RoomsList", RoomsBox)).Add<IDropdown>(new ComboBoxDropdown(RoomsBox));
        var field = Node.Adopt(new ScreenNode("NameField", NameField));
        field.Add<IInputField>(new TextBoxField(NameField));
        field.Adopt(new ScreenNode("PlaceholderLogin", null)).Add<ITextWidget>(new TextBoxPlaceholderWidget(NameField));
        field.Adopt(new ScreenNode("LoginText", null)).Add<ITextWidget>(new TextBoxContentWidget(NameField));
        Node.Adopt(new ScreenNode("RememberPassword", RememberBox)).Add<IToggle>(new ToggleButtonToggle(RememberBox));
        Node.Adopt(new ScreenNode("PasswordField", PasswordField))
            .Adopt(new ScreenNode("PasswordText", null)).Add<ITextWidget>(new TextBoxContentWidget(PasswordField));
        Node.Adopt(new ScreenNode("LoginNameProblem", NameProblem)).Add<ITextWidget>(new TextBlockWidget(NameProblem));
        Node.Adopt(new ScreenNode("LoginBtn", LoginButton)).Add<IButton>(new ButtonWidget(LoginButton));
        Node.Adopt(new ScreenNode("QuitBtn", QuitButton));
    }

    /// <summary>The password field's label, which also names it for assistive technology.</summary>
    public const string PasswordLabel = "Password, for a registered nickname";

    /// <summary>The panel's object.</summary>
    public ScreenNode Node { get; }

    /// <summary>The panel's control.</summary>
    public Control Root { get; }

    /// <summary>The login screen on this panel.</summary>
    public LoginManager Manager { get; }

    public TextBox NameField { get; }

    /// <summary>The account password field (optional; masked).</summary>
    public TextBox PasswordField { get; }

    /// <summary>"Remember the password", shown when a secret store answers.</summary>
    public CheckBox RememberBox { get; }

    public ComboBox RoomsBox { get; }

    /// <summary>What is wrong with the name, under the field; hidden while nothing is.</summary>
    public TextBlock NameProblem { get; }

    public Button LoginButton { get; }

    /// <summary>Quits the application through the chat screen's go-back.</summary>
    public Button QuitButton { get; }
}
