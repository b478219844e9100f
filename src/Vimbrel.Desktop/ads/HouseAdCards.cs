/*
 * Turns a card number into a ready control tree for a house ad, in a small strip layout or a large
 * cover layout. The number indexes a fixed list of records, and both layouts draw the chosen
 * record with the same three helpers for badge, "Ad" tag and gradient. Each call builds new
 * controls, since an Avalonia control can have only one parent; only the list and the ink colour
 * are shared. BannerStrip takes the small layout as its child.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.Shapes;
using Avalonia.Layout;
using Avalonia.Media;

namespace Vimbrel.Desktop.Ads;

/// <summary>One house ad: the app's own message, drawn with shapes and text, nothing fetched.</summary>
internal sealed record HouseAdCard(string Title, string Body, Color From, Color To, Color Accent);

/// <summary>
/// The house ads bundled with the app and how each is drawn. White text reads on every part of each
/// card's gradient (4.5:1 at least), and the badge's letter is drawn in a dark ink on the light accent.
/// Thread: UI thread.
/// </summary>
internal static class HouseAdCards
{
    /// <summary>The badge letter's colour, on each card's light accent.</summary>
    public static readonly Color BadgeInk = Color.Parse("#14171C");

    /// <summary>
    /// A card's position here is its number, so reordering changes what a given number draws.
    /// HouseAdLoading.TakeCard wraps at its own CardCount: with 4 it hands out 0, 1, 2, 3, then 0,
    /// and a count above this list's length would lead to an index that throws. New colours have
    /// little room to be lighter: white on the second card's #8D5DC4 comes to 1.05 / 0.225, about
    /// 4.67.
    /// </summary>
    public static IReadOnlyList<HouseAdCard> All { get; } =
    [
        new("Bring your friends", "Tell them the room name and meet here.", Color.Parse("#1F6F8B"), Color.Parse("#307F7C"), Color.Parse("#F4D35E")),
        new("Try another room", "Go back and pick a new one from the list.", Color.Parse("#5B3E96"), Color.Parse("#8D5DC4"), Color.Parse("#F7A072")),
        new("Say hello", "Everyone in the room is a person. Be kind.", Color.Parse("#B5482E"), Color.Parse("#AF5F31"), Color.Parse("#FFE8A3")),
        new("Enjoying Vimbrel?", "A rating helps others find the rooms.", Color.Parse("#2E6B3A"), Color.Parse("#488240"), Color.Parse("#FFFFFF")),
    ];

    /// <summary>The card drawn for the 320 × 50 banner strip.</summary>
    public static Control Banner(int index)
    {
        // No range check: BannerStrip's -1 for "no card yet" would throw here.
        var card = All[index];
        // At 34 in the 50 high strip, the centred badge leaves 8 above and below, matching its
        // left margin.
        var badge = Accessibility.AccessibleTree.Decoration(Badge(card, 34));
        badge.Margin = new Thickness(8, 0, 10, 0);
        var text = new StackPanel
        {
            VerticalAlignment = VerticalAlignment.Center,
            Children =
            {
                new TextBlock { Text = card.Title, FontWeight = FontWeight.Bold, FontSize = 14, Foreground = Brushes.White },
                new TextBlock { Text = card.Body, FontSize = 11, Foreground = Brushes.White, TextTrimming = TextTrimming.CharacterEllipsis },
            },
        };
        var tag = Accessibility.AccessibleTree.Decoration(AdTag());
        tag.HorizontalAlignment = HorizontalAlignment.Right;
        tag.VerticalAlignment = VerticalAlignment.Top;
        // Order matters: the last child fills what is left, so the text must follow the badge. In
        // the 320 wide strip it gets 320 - (8 + 34 + 10) = 268, and that finite width is what lets
        // the body end in an ellipsis.
        var row = new DockPanel { LastChildFill = true };
        DockPanel.SetDock(badge, Dock.Left);
        row.Children.Add(badge);
        row.Children.Add(text);
        // One node, "Ad: " and its title, so a reader knows what the strip is before its words.
        var banner = new Accessibility.AccessibleGroup(Avalonia.Automation.Peers.AutomationControlType.Group)
        {
            Name = "HouseBannerCard",
            Background = Gradient(card),
            ClipToBounds = true,
            Child = new Panel { Children = { row, tag } },
        };
        Avalonia.Automation.AutomationProperties.SetName(banner, "Ad: " + card.Title);
        return banner;
    }

    /// <summary>The card drawn in the middle of the interstitial cover.</summary>
    public static Control Interstitial(int index)
    {
        var card = All[index];
        // The circles overhang on purpose through negative margins. The right one reaches 30 past
        // the side, where the card's ClipToBounds cuts it, and 40 below this panel, where the
        // text, added later, draws over it.
        var art = new Panel
        {
            [Avalonia.Automation.AutomationProperties.AccessibilityViewProperty] = Avalonia.Automation.AccessibilityView.Raw,
            Height = 150,
            Children =
            {
                new Ellipse { Width = 190, Height = 190, Fill = new SolidColorBrush(card.Accent, 0.25), HorizontalAlignment = HorizontalAlignment.Left, Margin = new Thickness(-60, -70, 0, 0) },
                new Ellipse { Width = 120, Height = 120, Fill = new SolidColorBrush(Colors.White, 0.18), HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Bottom, Margin = new Thickness(0, 0, -30, -40) },
                Badge(card, 84),
            },
        };
        // At the card's full width of 340 the side margins leave 292 for a line; longer text wraps
        // and makes the card taller, as no height is set.
        var text = new StackPanel
        {
            Margin = new Thickness(24, 8, 24, 28),
            Spacing = 10,
            Children =
            {
                new TextBlock { Text = card.Title, FontSize = 26, FontWeight = FontWeight.Bold, Foreground = Brushes.White, TextWrapping = TextWrapping.Wrap, TextAlignment = TextAlignment.Center },
                new TextBlock { Text = card.Body, FontSize = 16, Foreground = Brushes.White, TextWrapping = TextWrapping.Wrap, TextAlignment = TextAlignment.Center },
                new Rectangle { Height = 4, Width = 64, RadiusX = 2, RadiusY = 2, Fill = new SolidColorBrush(card.Accent), Margin = new Thickness(0, 6, 0, 0) },
            },
        };
        var tag = Accessibility.AccessibleTree.Decoration(AdTag());
        // Replaces the helper's margin of 2. With a corner radius of 18, a tag corner at (2, 2)
        // would lie about 22.6 from the arc's centre and be clipped; at (12, 12) it is about 8.5
        // away, well inside.
        tag.Margin = new Thickness(12);
        tag.HorizontalAlignment = HorizontalAlignment.Left;
        tag.VerticalAlignment = VerticalAlignment.Top;
        var shown = new Accessibility.AccessibleGroup(Avalonia.Automation.Peers.AutomationControlType.Group)
        {
            Name = "HouseInterstitialCard",
            Background = Gradient(card),
            CornerRadius = new CornerRadius(18),
            ClipToBounds = true,
            MaxWidth = 340,
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Center,
            Child = new Panel { Children = { new StackPanel { Children = { art, text } }, tag } },
        };
        Avalonia.Automation.AutomationProperties.SetName(shown, "Ad: " + card.Title);
        return shown;
    }

    /// <summary>
    /// The letter scales with the circle: size 34 gives font size 17, and 84 gives 42. Title must
    /// not be empty, or the [..1] slice throws.
    /// </summary>
    private static Panel Badge(HouseAdCard card, double size) => new()
    {
        Width = size,
        Height = size,
        HorizontalAlignment = HorizontalAlignment.Center,
        VerticalAlignment = VerticalAlignment.Center,
        Children =
        {
            new Ellipse { Fill = new SolidColorBrush(card.Accent) },
            new TextBlock
            {
                Text = card.Title[..1],
                FontSize = size * 0.5,
                FontWeight = FontWeight.Bold,
                Foreground = new SolidColorBrush(BadgeInk),
                HorizontalAlignment = HorizontalAlignment.Center,
                VerticalAlignment = VerticalAlignment.Center,
            },
        },
    };

    private static Border AdTag() => new()
    {
        Background = new SolidColorBrush(Colors.Black, 0.35),
        CornerRadius = new CornerRadius(3),
        Padding = new Thickness(4, 0),
        Margin = new Thickness(2),
        Child = new TextBlock { Text = "Ad", FontSize = 9, Foreground = Brushes.White },
    };

    /// <summary>
    /// Relative points run the blend from the top left corner to the bottom right at any size, so
    /// one helper serves both the strip and the cover.
    /// </summary>
    private static LinearGradientBrush Gradient(HouseAdCard card) => new()
    {
        StartPoint = new RelativePoint(0, 0, RelativeUnit.Relative),
        EndPoint = new RelativePoint(1, 1, RelativeUnit.Relative),
        GradientStops = { new GradientStop(card.From, 0), new GradientStop(card.To, 1) },
    };
}
