using Avalonia;
using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Interactivity;
using Avalonia.Layout;
using Avalonia.Media;
using Avalonia.VisualTree;

namespace Vimbrel.Desktop.Ads;

/// <summary>
/// The interstitial over the whole window: it takes the pointer and the keyboard while it shows,
/// and closes on its close button or Escape, giving the focus back to what had it.
/// Thread: UI thread.
/// </summary>
internal sealed class InterstitialCover : Grid, IInterstitialCover
{
    private readonly Border cardHolder = new() { Margin = new Thickness(24, 56, 24, 24) };
    private readonly Button closeButton;
    private TopLevel? topLevel;
    private IInputElement? focusBefore;

    public InterstitialCover()
    {
        Name = "InterstitialOverlay";
        IsVisible = false;
        Background = new SolidColorBrush(Color.Parse("#E6101418"));
        closeButton = new Accessibility.LeafButton
        {
            Name = "InterstitialClose",
            Content = "✕",
            FontSize = 18,
            Width = 40,
            Height = 40,
            HorizontalContentAlignment = HorizontalAlignment.Center,
            VerticalContentAlignment = VerticalAlignment.Center,
            HorizontalAlignment = HorizontalAlignment.Right,
            VerticalAlignment = VerticalAlignment.Top,
            Margin = new Thickness(12),
            Foreground = Brushes.White,
            Background = new SolidColorBrush(Colors.White, 0.15),
            CornerRadius = new CornerRadius(20),
        };
        ToolTip.SetTip(closeButton, "Close (Esc)");
        AutomationPropertiesName(closeButton, "Close ad");
        closeButton.Click += (_, _) => Close();

        // Tab goes round the cover's own controls while it shows, never to the screens beneath.
        KeyboardNavigation.SetTabNavigation(this, KeyboardNavigationMode.Cycle);
        Children.Add(cardHolder);
        Children.Add(closeButton);
    }

    /// <summary>The card showing, or -1 while the cover is closed.</summary>
    public int Card { get; private set; } = -1;

    public void ShowCard(int card)
    {
        if (!IsVisible)
        {
            focusBefore = topLevel?.FocusManager?.GetFocusedElement();
        }

        Card = card;
        cardHolder.Child = HouseAdCards.Interstitial(card);
        IsVisible = true;
        closeButton.Focus();
    }

    public void Close()
    {
        if (!IsVisible)
        {
            return;
        }

        IsVisible = false;
        Card = -1;
        cardHolder.Child = null;
        var restore = focusBefore;
        focusBefore = null;
        restore?.Focus();
    }

    protected override void OnAttachedToVisualTree(VisualTreeAttachmentEventArgs e)
    {
        base.OnAttachedToVisualTree(e);
        topLevel = TopLevel.GetTopLevel(this);

        // Escape is caught on its way down, before the screens under the cover can see it.
        topLevel?.AddHandler(KeyDownEvent, OnWindowKeyDown, RoutingStrategies.Tunnel, handledEventsToo: false);
    }

    protected override void OnDetachedFromVisualTree(VisualTreeAttachmentEventArgs e)
    {
        topLevel?.RemoveHandler(KeyDownEvent, OnWindowKeyDown);
        topLevel = null;
        base.OnDetachedFromVisualTree(e);
    }

    private void OnWindowKeyDown(object? sender, KeyEventArgs e)
    {
        if (!IsVisible)
        {
            return;
        }

        if (e.Key == Key.Escape)
        {
            Close();
            e.Handled = true;
            return;
        }

        // While the ad covers the window, no key reaches the screens beneath it except through the cover.
        if (e.Source is not Visual source || !this.IsVisualAncestorOf(source))
        {
            e.Handled = true;
        }
    }

    private static void AutomationPropertiesName(Control control, string name) =>
        Avalonia.Automation.AutomationProperties.SetName(control, name);
}
