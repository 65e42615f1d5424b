namespace Duskvale.Game.Platform;

/// <summary>
/// What the game asks of an advertising provider: a bottom banner, interstitials and rewarded videos
/// whose event reports a video watched to the end. The event comes on the game's main thread.
/// </summary>
public interface IAdvertSdk
{
    void Initialize(string appId);

    /// <summary>Creates a standard banner at the bottom of the screen for the unit and loads it with a fresh request.</summary>
    void RequestBanner(string unitId);

    void ShowBanner();

    void HideBanner();

    /// <summary>Creates an interstitial for the unit and loads it.</summary>
    void RequestInterstitial(string unitId);

    bool IsInterstitialLoaded { get; }

    void ShowInterstitial();

    /// <summary>Loads the single rewarded video with a fresh request for the unit.</summary>
    void LoadRewardedVideo(string unitId);

    bool IsRewardedVideoLoaded { get; }

    /// <summary>
    /// Shows the loaded rewarded video. <paramref name="offersReward"/> is false for a video shown
    /// without anything to win (at start-up, on entering the menu).
    /// </summary>
    void ShowRewardedVideo(bool offersReward);

    /// <summary>Fires once for each video the player watched to the end.</summary>
    event Action? RewardedVideoWatched;
}
