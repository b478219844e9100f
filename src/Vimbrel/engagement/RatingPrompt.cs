using Vimbrel.Platform;

namespace Vimbrel.Engagement;

/// <summary>
/// The rating prompt: shown 3 s after start, then every 1800 s, until the user opts out. It first
/// comes up while the user may still be typing a nickname on the login panel, and a card that pops up
/// under the fingers takes what they type, so a due prompt waits as the interstitial does. Every
/// member takes the rating panel that the layout gave the chat screen. UI thread.
/// </summary>
internal sealed class RatingPrompt(IPlatform platform, TypingWatch typing)
{
    private const string RateToggleName = "RateToggle";
    private const float RatePromptPeriod = 1800f;

    private float nextAskRateTime = 3f;

    /// <summary>The first step of every frame, connected or not.</summary>
    public void Check(IScreenObject panel)
    {
        float now = platform.Clock.Time;
        if (!(now > nextAskRateTime))
        {
            return;
        }

        // Read only once due; while opted out the due time stays put and nothing else happens.
        if (platform.Preferences.GetInt(PreferenceKeys.DontAskRate) == 1)
        {
            return;
        }

        // Waiting keeps the due time, so the panel comes on the first frame after the typing stops,
        // or after the user closed an ad that covers the app: a prompt under the ad would be
        // answered blind or found stacked behind it.
        if (typing.IsTyping(now) || platform.Screen.Optional<IntAds>(ScreenLookup.ManagerName)?.IsShowingAd == true)
        {
            return;
        }

        nextAskRateTime = now + RatePromptPeriod;
        panel.SetActive(true);
    }

    /// <summary>Closes the panel, storing the opt-out when the toggle is on.</summary>
    public void Close(IScreenObject panel)
    {
        StoreOptOutIfTicked();
        panel.SetActive(false);
    }

    /// <summary>Opens the store page and closes the panel, storing the opt-out when the toggle is on.</summary>
    public void Rate(IScreenObject panel)
    {
        StoreOptOutIfTicked();
        platform.Links.Open(platform.Settings.StoreLink);
        panel.SetActive(false);
    }

    private void StoreOptOutIfTicked()
    {
        if (platform.Screen.Optional<IToggle>(RateToggleName)?.IsOn == true)
        {
            platform.Preferences.SetInt(PreferenceKeys.DontAskRate, 1);
        }
    }
}
