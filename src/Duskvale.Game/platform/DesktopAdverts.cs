using Duskvale.Engine;

namespace Duskvale.Game.Platform;

/// <summary>
/// The desktop's stand-in for the advertising provider: no network and nothing from a third party.
/// Banners and interstitials show nothing. A rewarded video the player asked for is a short bonus
/// card in the game (<see cref="BonusCard"/>); the reward event fires when its countdown ends, and
/// never when the player closes it. A video with nothing to win shows nothing at all.
/// </summary>
public sealed class DesktopAdverts : IAdvertSdk
{
    public const string CardName = "BonusCard";

    private readonly World _world;
    private BonusCard? _card;

    public DesktopAdverts(World world) => _world = world;

    /// <summary>Seconds the card counts down before it pays.</summary>
    public float CardSeconds { get; set; } = BonusCard.DefaultSeconds;

    /// <summary>The card showing now, or none.</summary>
    public BonusCard? OpenCard => _card ? _card : null;

    public event Action? RewardedVideoWatched;

    public void Initialize(string appId) { }

    public void RequestBanner(string unitId) { }

    public void ShowBanner() { }

    public void HideBanner() { }

    public void RequestInterstitial(string unitId) { }

    // Always "loaded": there is nothing to fetch.
    public bool IsInterstitialLoaded => true;

    public void ShowInterstitial() { }

    public void LoadRewardedVideo(string unitId) { }

    public bool IsRewardedVideoLoaded => true;

    public void ShowRewardedVideo(bool offersReward)
    {
        // The card is only ever one the player chose to open; a second request while it shows keeps it.
        if (!offersReward || OpenCard is not null) return;
        var go = _world.CreateObject(CardName);
        EngineObject.DontDestroyOnLoad(go);
        _card = go.AddComponent<BonusCard>();
        _card.Seconds = CardSeconds;
        _card.Finished += () => RewardedVideoWatched?.Invoke();
    }
}
