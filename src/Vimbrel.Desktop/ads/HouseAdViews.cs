namespace Vimbrel.Desktop.Ads;

/// <summary>Where a loaded banner is drawn. Thread: UI thread.</summary>
internal interface IBannerSlot
{
    /// <summary>Draws card <paramref name="card"/> in the banner strip; it stays for the run.</summary>
    void ShowCard(int card);

    /// <summary>The card covering the window, or -1 while nothing does.</summary>
    int Card { get; }
}

/// <summary>The full-window cover for interstitials. Thread: UI thread.</summary>
internal interface IInterstitialCover
{
    /// <summary>Covers the window with card <paramref name="card"/> until the user closes it.</summary>
    void ShowCard(int card);

    /// <summary>The card covering the window, or -1 while nothing does.</summary>
    int Card { get; }
}
