/*
 * Checks the advert component by recording the calls it makes to its provider and the rewards it
 * pays into the economy world. RecordingAdverts stands in for the provider: it logs each call as a
 * short string, lets a test say whether adverts are loaded, and raises the watched event on
 * demand. Most tests start the component through StartAdverts, clear the log of start-up requests
 * and then act. The last test leaves the world's own desktop provider in place and watches its
 * card instead.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

/// <summary>The advert object: what it asks of the provider under the two "no ads" flags, and the reward kinds it pays.</summary>
public sealed class AdvertTests : IDisposable
{
    private readonly EconomyWorld _w = new();
    private readonly RecordingAdverts _sdk = new();

    public void Dispose() => _w.Dispose();

    private ads_go StartAdverts(IAdvertSdk? sdk = null)
    {
        // The provider has to be in place before AddAdverts, because that call runs a frame in
        // which the component already makes its first requests.
        _w.World.Adverts = sdk ?? _sdk;
        return _w.AddAdverts();
    }

    [Fact]
    public void Start_requests_a_hidden_banner_an_interstitial_and_a_video_then_the_launch_step_plays_no_reward_and_opens_the_menu()
    {
        bool menuLoaded = false;
        _w.World.SceneManager.Register(ads_go.MenuScene, _ => menuLoaded = true);
        _w.World.Adverts = _sdk;
        // The component is added directly here, since AddAdverts blanks the launch scene and the
        // menu would not open.
        var ads = _w.World.CreateObject(ads_go.ObjectName).AddComponent<ads_go>();
        // The id is set before the first frame, so initialisation sees it and the log starts with
        // "init app".
        ads.appId = "app";
        _w.Frame(2);
        // Order matters: the banner is hidden right after its request. The last two entries are
        // the launch step, which shows a video with no reward on offer and then loads the next
        // one.
        Assert.Equal(new[] { "init app", "banner", "hide", "inter", "video", "show video False", "video" }, _sdk.Calls);
        Assert.True(menuLoaded);
        Assert.True(ads);   // kept across the scene load
    }

    [Fact]
    public void No_ads_flags_stop_the_banner_request_and_interstitials_and_banner_showing()
    {
        _w.World.Prefs.SetInt(EconomyKeys.NoAdsBanner, 1);
        _w.World.Prefs.SetInt(EconomyKeys.NoAds, 1);
        var ads = StartAdverts();
        Assert.DoesNotContain("banner", _sdk.Calls);
        Assert.DoesNotContain("inter", _sdk.Calls);
        // Start-up requests are dropped, so the list shows only what the calls below cause.
        _sdk.Calls.Clear();
        ads.ShowInterstitial();
        ads.ShowBanner();
        ads.HideBanner();
        Assert.Empty(_sdk.Calls);
    }

    [Fact]
    public void The_two_flags_are_distinct_keys()
    {
        _w.World.Prefs.SetInt(EconomyKeys.NoAdsBanner, 1);   // "no_ads": only the start-up banner goes
        var ads = StartAdverts();
        Assert.DoesNotContain("banner", _sdk.Calls);
        Assert.Contains("inter", _sdk.Calls);
        _sdk.Calls.Clear();
        ads.ShowInterstitial();
        ads.ShowBanner();
        ads.HideBanner();
        // A shown interstitial is followed at once by a request for the next, so one can be ready
        // the following time.
        Assert.Equal(new[] { "show inter", "inter", "show banner", "hide", "banner", "hide" }, _sdk.Calls);
    }

    [Fact]
    public void An_interstitial_not_loaded_is_not_shown()
    {
        var ads = StartAdverts();
        _sdk.InterstitialLoaded = false;
        _sdk.Calls.Clear();
        ads.ShowInterstitial();
        Assert.Empty(_sdk.Calls);
    }

    [Fact]
    public void Each_reward_kind_pays_its_own_reward_once()
    {
        var ads = StartAdverts();
        var bonusButton = _w.World.CreateObject(ads_go.VideoBonusButton);
        var main = _w.World.CreateObject(ads_go.MainSystemName);
        // The amount the double-battle reward pays out at the end of this test.
        _w.World.Prefs.SetInt(EconomyKeys.MoneyTemp, 90);

        ads.ShowRewarded(ads_go.RewardVideoBonus);
        _sdk.Watch();
        _sdk.Watch();   // the pending reward was spent by the first
        Assert.Equal(250, _w.Money);
        Assert.Equal("250", _w.MoneyText.Content);
        // The bonus button is destroyed by the reward and reads as gone once a frame has passed.
        _w.Frame();
        Assert.False(bonusButton);

        ads.ShowRewarded(ads_go.RewardMoveMainSystem);
        _sdk.Watch();
        Assert.Equal(new Vector3(0f, 1f, 0f), main.Transform.Position);

        ads.ShowRewarded(ads_go.RewardDoubleBattle);
        _sdk.Watch();
        // 250 from the video bonus plus the 90 in MoneyTemp. Moving the main system paid no money
        // in between.
        Assert.Equal(340, _w.Money);
    }

    [Fact]
    public void An_unavailable_video_shows_nothing_and_pays_nothing()
    {
        var ads = StartAdverts();
        _sdk.VideoLoaded = false;
        _sdk.Calls.Clear();
        ads.ShowRewarded(ads_go.RewardVideoBonus);
        Assert.Empty(_sdk.Calls);
        Assert.Equal(0, _w.Money);
    }

    [Fact]
    public void On_the_desktop_a_video_without_reward_opens_no_card_and_named_messages_reach_the_advert_object()
    {
        // No recording provider is set, so the world keeps its desktop one, which the Desktop
        // property needs for its cast.
        _w.AddAdverts();
        // Ask finds the component through the world and calls the method by its name, so renaming
        // ShowRewarded would break such callers without a compile error.
        ads_go.Ask(_w.World, "ShowRewarded");
        Assert.Null(_w.Desktop.OpenCard);

        ads_go.Ask(_w.World, "ShowRewarded", ads_go.RewardVideoBonus);
        Assert.NotNull(_w.Desktop.OpenCard);
        // The reward comes only after the card has run its time, so the test lets 5.5 seconds of
        // frames pass.
        _w.RunSeconds(5.5f);
        Assert.Equal(250, _w.Money);
    }

    /// <summary>
    /// Keeps calls in the order they arrive. Unit ids are left out of the log, so the tests do not
    /// depend on them; only the app id is recorded.
    /// </summary>
    private sealed class RecordingAdverts : IAdvertSdk
    {
        public readonly List<string> Calls = new();
        public bool InterstitialLoaded = true, VideoLoaded = true;

        public event Action? RewardedVideoWatched;

        /// <summary>
        /// Plays the part of the viewer finishing a video. The event carries no reward kind, so the
        /// component must remember which one it asked for.
        /// </summary>
        public void Watch() => RewardedVideoWatched?.Invoke();

        public void Initialize(string appId) => Calls.Add("init " + appId);
        public void RequestBanner(string unitId) => Calls.Add("banner");
        public void ShowBanner() => Calls.Add("show banner");
        public void HideBanner() => Calls.Add("hide");
        public void RequestInterstitial(string unitId) => Calls.Add("inter");
        public bool IsInterstitialLoaded => InterstitialLoaded;
        public void ShowInterstitial() => Calls.Add("show inter");
        public void LoadRewardedVideo(string unitId) => Calls.Add("video");
        public bool IsRewardedVideoLoaded => VideoLoaded;
        public void ShowRewardedVideo(bool offersReward) => Calls.Add("show video " + offersReward);
    }
}
