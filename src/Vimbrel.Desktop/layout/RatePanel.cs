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
/// The rating panel: a card over whichever panel shows, with a short request, the don't-ask-again
/// toggle ("RateToggle"), and the close and rate buttons. Hidden at start. UI thread.
/// </summary>
internal sealed class RatePanel
{
    /// <summary>Builds the panel under <paramref name="parent"/> and binds its buttons to <paramref name="chat"/>.</summary>
    public RatePanel(ScreenNode parent, IPlatform platform, ChatManager chat)
    {
        Toggle = new Accessibility.LeafCheckBox { Content = "Don't ask me again", Foreground = Palette.Text };
        CloseButton = PanelControls.Button("Not now", platform.Log, chat.CloseRatingPanel);
        RateButton = PanelControls.Button("Rate Vimbrel", platform.Log, chat.RateApp, accent: true);
        // Side by side while they fit; with large text the second goes under the first.
        CloseButton.Margin = new Thickness(8, 4, 0, 0);
        RateButton.Margin = new Thickness(8, 4, 0, 0);
        var buttons = new WrapPanel
        {
            HorizontalAlignment = HorizontalAlignment.Right,
            Children = { CloseButton, RateButton },
        };
        var title = Accessibility.AccessibleTree.Decoration(PanelControls.Text("Enjoying Vimbrel?", 20, FontWeight.Bold));
        var request = PanelControls.Text("If you have a moment, rate it in the store. It helps other people find the rooms.", 14, brush: Palette.MutedText);

        // The prompt is one node named by its title and described by its request, so a screen
        // reader says both as the focus enters it.
        var card = PanelControls.Card(
            title.Text!,
            new StackPanel
            {
                Spacing = 12,
                Children =
                {
                    title,
                    request,
                    Toggle,
                    buttons,
                },
            });
        card.Padding = new Thickness(22, 20);
        card.Margin = new Thickness(24);
        card.MaxWidth = 360;
        card.VerticalAlignment = VerticalAlignment.Center;
        Avalonia.Automation.AutomationProperties.SetHelpText(card, request.Text);
        Card = card;
        Root = new Border { Background = Palette.Scrim, IsVisible = false, Child = card };

        Node = parent.Adopt(new ScreenNode("RatePanelObj", Root));
        Node.Adopt(new ScreenNode("RateToggle", Toggle)).Add<IToggle>(new ToggleButtonToggle(Toggle));
        Node.Adopt(new ScreenNode("CloseRateBtn", CloseButton));
        Node.Adopt(new ScreenNode("RateBtn", RateButton));
    }

    /// <summary>The panel's object.</summary>
    public ScreenNode Node { get; }

    /// <summary>The panel's control.</summary>
    public Control Root { get; }

    /// <summary>The card in the middle, the prompt's node in the accessible tree.</summary>
    public Control Card { get; }

    /// <summary>The don't-ask-again toggle.</summary>
    public CheckBox Toggle { get; }

    public Button CloseButton { get; }

    /// <summary>Opens the store page.</summary>
    public Button RateButton { get; }
}
