using System.Collections;
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Economy;

/// <summary>
/// The advert object "ADS": one per game, kept across scene loads. It drives the advertising
/// provider of its world (on the desktop the in-game stand-in) and pays the reward of a rewarded
/// video once the provider reports it watched. Menus reach it by the named messages
/// "ShowRewarded" and "ShowInterstitial".
/// </summary>
#pragma warning disable CS8981 // the designer's name for it, lower case as it stands
public sealed class ads_go : Component
#pragma warning restore CS8981
{
    public const string ObjectName = "ADS";
    public const string MenuScene = "mainmenu";

    /// <summary>Reward kinds of a rewarded video.</summary>
    public const int RewardNone = 0, RewardMoveMainSystem = 1, RewardDoubleBattle = 2, RewardVideoBonus = 3;

    public const int VideoBonus = 250;
    public const string MainSystemName = "_MainSystem";
    public const string VideoBonusButton = "ButtonReward";
    public const string DoubleRewardButton = "ButtonRew";

    /// <summary>Not used; kept for the designer's scenes.</summary>
    public GameObject? Rew;

    // Account settings of the advertising provider: supplied by the maker's account, never built in.
    public string appId = "";
    public string adUnitIdBanner = "";
    public string adUnitIdInter = "";
    public string adUnitIdReward = "";

    /// <summary>Seconds the launch step waits before it opens the menu: 0 on the desktop, where no start-up advert plays.</summary>
    public float LaunchWait;

    /// <summary>The scene the launch step opens.</summary>
    public string LaunchScene = MenuScene;

    /// <summary>The reward kind of the video being shown; 0 = none.</summary>
    public int paramReward;

    [NotCloned] private IAdvertSdk? _sdk;

    /// <summary>The provider this object drives: its world's.</summary>
    public IAdvertSdk Sdk => _sdk ??= World!.Adverts;

    protected override void Start()
    {
        DontDestroyOnLoad(GameObject);
        var prefs = World!.Prefs;
        Sdk.Initialize(appId);
        if (prefs.GetInt(EconomyKeys.NoAdsBanner) != 1) RequestBanner();
        Sdk.RewardedVideoWatched += HandleRewardBasedVideoRewarded;
        if (prefs.GetInt(EconomyKeys.NoAds) != 1) Sdk.RequestInterstitial(adUnitIdInter);
        Sdk.LoadRewardedVideo(adUnitIdReward);
        StartRoutine(Launch());
    }

    protected override void OnDestroy()
    {
        if (_sdk is not null) _sdk.RewardedVideoWatched -= HandleRewardBasedVideoRewarded;
    }

    private IEnumerator Launch()
    {
        if (LaunchWait > 0f) yield return new WaitForSeconds(LaunchWait);
        ShowRewarded(RewardNone);
        if (!string.IsNullOrEmpty(LaunchScene)) World!.SceneManager.Load(LaunchScene);
    }

    public void ShowInterstitial()
    {
        if (World!.Prefs.GetInt(EconomyKeys.NoAds) == 1 || !Sdk.IsInterstitialLoaded) return;
        Sdk.ShowInterstitial();
        Sdk.RequestInterstitial(adUnitIdInter);
    }

    /// <summary>Shows a rewarded video whose reward is <paramref name="param"/>; it replaces any reward still pending.</summary>
    public void ShowRewarded(int param = RewardNone)
    {
        paramReward = param;
        if (!Sdk.IsRewardedVideoLoaded) return;   // nothing shown, so no reward will come
        Sdk.ShowRewardedVideo(offersReward: param != RewardNone);
        Sdk.LoadRewardedVideo(adUnitIdReward);
    }

    public void ShowBanner()
    {
        if (World!.Prefs.GetInt(EconomyKeys.NoAds) == 1) return;
        Sdk.ShowBanner();
    }

    /// <summary>Hides the banner and loads a fresh one, so the next <see cref="ShowBanner"/> shows a new banner.</summary>
    public void HideBanner()
    {
        if (World!.Prefs.GetInt(EconomyKeys.NoAds) == 1) return;
        Sdk.HideBanner();
        RequestBanner();
    }

    private void RequestBanner()
    {
        Sdk.RequestBanner(adUnitIdBanner);
        Sdk.HideBanner();
    }

    /// <summary>The provider's reward event: pays the pending reward once, then forgets it.</summary>
    public void HandleRewardBasedVideoRewarded()
    {
        var world = World!;
        switch (paramReward)
        {
            case RewardVideoBonus:
                Wallet.AddMoney(world, VideoBonus);
                DestroyNamed(world, VideoBonusButton);
                break;
            case RewardMoveMainSystem:
                if (world.Find(MainSystemName) is { } main) main.Transform.Position = new Vector3(0f, 1f, 0f);
                break;
            case RewardDoubleBattle:
                Wallet.AddMoney(world, Wallet.Read(world, EconomyKeys.MoneyTemp));
                DestroyNamed(world, DoubleRewardButton);
                break;
        }
        paramReward = RewardNone;
    }

    private static void DestroyNamed(World world, string name)
    {
        if (world.Find(name) is { } go) Destroy(go);
    }

    /// <summary>Sends a named message to the advert object; nothing happens when there is none.</summary>
    public static void Ask(World world, string message, int? kind = null)
    {
        if (world.Find(ObjectName) is not { } ads) return;
        if (kind is { } k) ads.BroadcastMessage(message, k);
        else ads.BroadcastMessage(message);
    }
}
