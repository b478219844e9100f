using Avalonia.Controls;
using Avalonia.Layout;

namespace Vimbrel.Desktop.Ads;

/// <summary>The 320 × 50 strip at the bottom of the window; empty until a banner loads. Thread: UI thread.</summary>
internal sealed class BannerStrip : Border, IBannerSlot
{
    public BannerStrip()
    {
        Name = "BannerStrip";
        Width = 320;
        Height = 50;
        HorizontalAlignment = HorizontalAlignment.Center;
        VerticalAlignment = VerticalAlignment.Bottom;
    }

    /// <summary>The card drawn in the strip, or -1 while no banner has loaded.</summary>
    public int Card { get; private set; } = -1;

    public void ShowCard(int card)
    {
        Card = card;
        Child = HouseAdCards.Banner(card);
    }
}
