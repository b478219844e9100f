using Vimbrel.Engagement;
using Vimbrel.Platform;

namespace Vimbrel.Screens;

// The rating prompt: shown 3 s after start, then every 1800 s, until the user opts out. It first
// comes up while the user may still be typing a nickname on the login panel, and a card that pops up
// under the fingers takes what they type, so a due prompt waits as the interstitial does.
public sealed partial class ChatManager
{
    private const string RateToggleName = "RateToggle";
    private const float RatePromptPeriod = 1800f;

    private float nextAskRateTime = 3f;

    /// <summary>Closes the rating panel, storing the opt-out when the toggle is on. Bound to the panel's close button. UI thread.</summary>
    public void CloseRatingPanel()
    {
        StoreOptOutIfTicked();
        RatePanelObj.SetActive(false);
    }

    /// <summary>Opens the store page and closes the rating panel, storing the opt-out when the toggle is on. Bound to the panel's rate button. UI thread.</summary>
    public void RateApp()
    {
        StoreOptOutIfTicked();
        Platform.Links.Open(Platform.Settings.StoreLink);
        RatePanelObj.SetActive(false);
    }

    // First step of every frame, connected or not.
    private void CheckRating()
    {
        float now = Platform.Clock.Time;
        if (!(now > nextAskRateTime))
        {
            return;
        }

        // Read only once due; while opted out the due time stays put and nothing else happens.
        if (Platform.Preferences.GetInt(PreferenceKeys.DontAskRate) == 1)
        {
            return;
        }

        // Waiting keeps the due time, so the panel comes on the first frame after the typing stops,
        // or after the user closed an ad that covers the app: a prompt under the ad would be
        // answered blind or found stacked behind it.
        if (IsTyping(now) || Platform.Screen.Optional<IntAds>(ScreenLookup.ManagerName)?.IsShowingAd == true)
        {
            return;
        }

        nextAskRateTime = now + RatePromptPeriod;
        RatePanelObj.SetActive(true);
    }

    private void StoreOptOutIfTicked()
    {
        if (Platform.Screen.Optional<IToggle>(RateToggleName)?.IsOn == true)
        {
            Platform.Preferences.SetInt(PreferenceKeys.DontAskRate, 1);
        }
    }
}
