using Vimbrel.Engagement;

namespace Vimbrel.Screens;

// The chat screen's part in the panels that come up on their own: its per-frame step runs the rating
// and the interstitial checks, which both wait while the user types, and the rating panel's two
// buttons are bound here. The timing itself lives in engagement/.
public sealed partial class ChatManager
{
    private readonly TypingWatch typing;
    private readonly RatingPrompt rating;
    private readonly InterstitialOffers interstitials;

    /// <summary>Closes the rating panel, storing the opt-out when the toggle is on. Bound to the panel's close button.</summary>
    public void CloseRatingPanel() => rating.Close(RatePanelObj);

    /// <summary>Opens the store page and closes the rating panel, storing the opt-out when the toggle is on. Bound to the panel's rate button.</summary>
    public void RateApp() => rating.Rate(RatePanelObj);

    // The input counts only while the chat panel shows it; text left in it from an earlier room waits unseen.
    private bool InputHoldsText() => connected && ChatBox is not null && ChatBox.Text.Length != 0;
}
