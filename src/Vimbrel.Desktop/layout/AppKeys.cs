using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Interactivity;
using Key = Avalonia.Input.Key;

namespace Vimbrel.Desktop.Layout;

/// <summary>
/// The keys for what the mouse does on the screens: F1 for the list of keys, Ctrl+M for the member
/// list, Ctrl+R for Reconnect, Alt+Left to leave the room, Escape to close the member list. Each
/// presses the button the mouse would, so a key and a click can never do different things. Keys
/// wait while the ad covers the window. UI thread.
/// </summary>
internal sealed class AppKeys
{
    private readonly ScreenLayout layout;
    private readonly Func<bool> covered;

    /// <summary>Listens on <paramref name="window"/>; <paramref name="covered"/> says when the ad lies over the screens.</summary>
    public AppKeys(Window window, ScreenLayout layout, Func<bool> covered)
    {
        this.layout = layout;
        this.covered = covered;
        window.AddHandler(InputElement.KeyDownEvent, OnKeyDown, RoutingStrategies.Tunnel);

        // Escape reaches the member list only when nothing in front (the find bar, a prompt) took it.
        window.AddHandler(InputElement.KeyDownEvent, OnEscape, RoutingStrategies.Bubble);
    }

    private void OnKeyDown(object? sender, KeyEventArgs e)
    {
        if (covered())
        {
            return;
        }

        var chat = layout.ChatPanel;
        bool inRoom = chat.Root.IsVisible && !layout.Rate.Root.IsVisible && !layout.Keys.Root.IsVisible;
        var pressed = (e.Key, e.KeyModifiers) switch
        {
            (Key.F1, KeyModifiers.None) => Run(layout.Keys.Toggle),
            (Key.M, KeyModifiers.Control) when inRoom => Press(chat.MembersButton) || Press(chat.BackButton),
            (Key.R, KeyModifiers.Control) when inRoom => Press(chat.ReconnectButton),
            (Key.Left, KeyModifiers.Alt) when inRoom => Press(chat.GoBackButton),
            _ => false,
        };
        e.Handled |= pressed;
    }

    private void OnEscape(object? sender, KeyEventArgs e)
    {
        if (e.Key == Key.Escape && e.KeyModifiers == KeyModifiers.None && !e.Handled && !covered()
            && layout.ChatPanel.Members.Root.IsVisible)
        {
            e.Handled = Press(layout.ChatPanel.BackButton);
        }
    }

    private static bool Run(Action action)
    {
        action();
        return true;
    }

    // Clicks the button as the mouse would, when it shows and can be used.
    private static bool Press(Button button)
    {
        if (!button.IsEffectivelyVisible || !button.IsEffectivelyEnabled)
        {
            return false;
        }

        button.RaiseEvent(new RoutedEventArgs(Button.ClickEvent));
        return true;
    }
}
