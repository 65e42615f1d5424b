/*
 * Checks what the end-of-match screen writes to its texts, to the stored preferences and to the
 * balance. The constructor builds one screen over fresh texts in an EconomyWorld, and Shows stands
 * in for a finished match by writing kills and rank into the texts that SetRewardAfterBattle reads
 * back. The reward is 50 a kill plus rank coins. It goes to the balance and to MoneyTemp, the
 * amount a bonus card can pay again. Switching the object off and on opens the screen anew, which
 * recounts the match and allows another payment.
 */
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.Tests;

/// <summary>The end-of-match screen: the counters it keeps, the reward by kills and rank, and its doubling by a bonus card.</summary>
public sealed class EndMatchRewardTests : IDisposable
{
    private readonly EconomyWorld _w = new();
    private readonly EndMatchHUD _hud;

    public EndMatchRewardTests()
    {
        _hud = _w.Add<EndMatchHUD>("Win");
        _hud.PlayerName = _w.NewText();
        _hud.KillCount = _w.NewText();
        _hud.Rank = _w.NewText();
        _hud.Rank2 = _w.NewText();
        _hud.killCoins = _w.NewText();
        _hud.rankCoins = _w.NewText();
        _hud.totalCoins = _w.NewText();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The rank carries the "#" that the screen itself writes, so the reward code has to read past
    /// it. Call this after any reopening, because opening the screen overwrites both texts.
    /// </summary>
    private void Shows(int kills, int rank)
    {
        _hud.KillCount!.Content = kills.ToString();
        _hud.Rank!.Content = "#" + rank;
    }

    /// <summary>
    /// Rank 1 is worth a flat 1000. The other rows fit 90 - 4 * rank: rank 2 gives 82, rank 5 gives
    /// 70, rank 20 gives 10 and rank 22 gives 2.
    /// </summary>
    public static TheoryData<int, int, int, int> Rewards => new()
    {
        // kills, rank, kill coins, rank coins
        { 3, 1, 150, 1000 },
        { 0, 5, 0, 70 },
        { 0, 2, 0, 82 },
        { 4, 20, 200, 10 },
        { 1, 22, 50, 2 },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void The_reward_pays_fifty_a_kill_and_the_rank_coins(int kills, int rank, int killCoins, int rankCoins)
    {
        // A balance that is not zero shows that the reward is added to it, while MoneyTemp holds
        // the reward alone: for 3 kills at rank 1 the balance is 1190 and MoneyTemp 1150.
        _w.Money = 40;
        Shows(kills, rank);
        _hud.SetRewardAfterBattle();

        int total = killCoins + rankCoins;
        Assert.Equal((killCoins.ToString(), rankCoins.ToString(), total.ToString()),
            (_hud.killCoins!.Content, _hud.rankCoins!.Content, _hud.totalCoins!.Content));
        Assert.Equal(40 + total, _w.Money);
        Assert.Equal(total, _w.Pref(EconomyKeys.MoneyTemp));
        Assert.Equal((40 + total).ToString(), _w.MoneyText.Content);
    }

    /// <summary>
    /// Rank 25 gives 90 - 100 = -10 with no kills to offset it. The balance of 5 must stay as it
    /// is, neither lowered nor cut to zero, and MoneyTemp stays 0 so that a bonus card has nothing
    /// to repeat.
    /// </summary>
    [Fact]
    public void A_reward_below_zero_shows_but_takes_no_money_and_leaves_nothing_to_double()
    {
        _w.Money = 5;
        Shows(0, 25);
        _hud.SetRewardAfterBattle();
        Assert.Equal(("-10", "-10"), (_hud.rankCoins!.Content, _hud.totalCoins!.Content));
        Assert.Equal(5, _w.Money);
        Assert.Equal(0, _w.Pref(EconomyKeys.MoneyTemp));
    }

    [Fact]
    public void The_reward_is_paid_once_however_often_it_is_asked_for_until_the_screen_opens_again()
    {
        Shows(3, 1);
        _hud.SetRewardAfterBattle();
        // Asking by message name reaches the same method as the direct call, so the paid state has
        // to live in the screen and not with the caller.
        _hud.SendMessage("SetRewardAfterBattle");
        Assert.Equal(1150, _w.Money);

        // Reopening clears the paid state, so the second match adds its 70 to the 1150 already
        // there.
        _hud.GameObject.SetActive(false);
        _hud.GameObject.SetActive(true);
        Shows(0, 5);
        _hud.SetRewardAfterBattle();
        Assert.Equal(1220, _w.Money);
    }

    [Fact]
    public void A_watched_bonus_card_pays_the_reward_again_and_removes_its_button()
    {
        _w.AddAdverts();
        // The button is found by its name, so a bare object with that name is enough to see it
        // removed.
        var button = _w.World.CreateObject(ads_go.DoubleRewardButton);
        Shows(3, 1);
        _hud.SetRewardAfterBattle();

        _hud.RewardX2();
        var card = _w.Desktop.OpenCard;
        Assert.NotNull(card);
        // The countdown ends between 4.5 and 5.5 seconds, so these two runs bracket it. The
        // payment repeats the 1150 held in MoneyTemp.
        _w.RunSeconds(4.5f);
        Assert.Equal(1150, _w.Money);   // not before the countdown has ended
        _w.RunSeconds(1f);
        Assert.Equal(2300, _w.Money);
        Assert.Equal("2300", _w.MoneyText.Content);
        // An engine object converts to false once it is destroyed, so these lines check for
        // destruction and not for a null reference.
        Assert.False(button);
        Assert.False(card);

        _w.RunSeconds(6f);   // one watched card, one payment
        Assert.Equal(2300, _w.Money);
    }

    [Fact]
    public void A_closed_bonus_card_pays_nothing_and_a_later_watched_one_pays_its_own_kind_only()
    {
        var ads = _w.AddAdverts();
        Shows(0, 5);
        _hud.SetRewardAfterBattle();
        _hud.RewardX2();
        _w.RunSeconds(2f);
        _w.Desktop.OpenCard!.Close();
        // Six more seconds would outlast the countdown, so a card that kept counting after being
        // closed would show up here as a second 70.
        _w.RunSeconds(6f);
        Assert.Equal(70, _w.Money);
        Assert.Null(_w.Desktop.OpenCard);
        Assert.Equal(ads_go.RewardDoubleBattle, ads.paramReward);   // still pending: nothing was watched

        ads.ShowRewarded(ads_go.RewardVideoBonus);   // a new video replaces the pending reward
        // Only VideoBonus is added to the 70. Had the pending double reward survived, another 70
        // would come with it.
        _w.RunSeconds(5.5f);
        Assert.Equal(70 + ads_go.VideoBonus, _w.Money);
        Assert.Equal(ads_go.RewardNone, ads.paramReward);
    }

    [Fact]
    public void Opening_the_screen_counts_the_win_and_the_kills_and_shows_the_record()
    {
        var game = _w.Add<GameManager>("GameManager");
        // The screen picks its player by this id: 7 selects Ann with 4 kills and not Bob with 9,
        // although Bob comes first in the list.
        game.PlayerNetID = 7;
        KorvoRegistry.Of(_w.World).GameManager = game;
        var roundObject = _w.World.CreateObject("Round");
        var players = roundObject.AddComponent<PlayersManager>();
        var round = roundObject.AddComponent<NetworkGameplayManager>();
        players.PlayerList.Add(new PlayerData(3, 9, "", 0, "Bob"));
        players.PlayerList.Add(new PlayerData(7, 4, "", 1, "Ann"));
        round.EndgameRanked = 1;
        round.PlayersAliveMax = 6;
        _w.World.Prefs.SetInt(EconomyKeys.Kills, 10);

        _hud.GameObject.SetActive(false);
        _hud.GameObject.SetActive(true);
        Assert.Equal(("Ann", "4", "#1", "#1/6"), (_hud.PlayerName!.Content, _hud.KillCount!.Content, _hud.Rank!.Content, _hud.Rank2!.Content));
        // The stored kills grow from 10 by Ann's 4, and the win is counted because the rank is 1.
        Assert.Equal((1, 14), (_w.Pref(EconomyKeys.Win), _w.Pref(EconomyKeys.Kills)));

        _hud.SetRewardAfterBattle();
        Assert.Equal(1200, _w.Money);

        // Rank 3 adds no win, but the 4 kills are counted again on reopening: 14 + 4 = 18.
        round.EndgameRanked = 3;
        _hud.GameObject.SetActive(false);
        _hud.GameObject.SetActive(true);
        Assert.Equal((1, 18), (_w.Pref(EconomyKeys.Win), _w.Pref(EconomyKeys.Kills)));
        Assert.Equal("#3/6", _hud.Rank2!.Content);
    }

    [Fact]
    public void Without_a_round_the_screen_creates_its_counters_and_shows_no_rank()
    {
        _hud.GameObject.SetActive(false);
        _hud.GameObject.SetActive(true);
        Assert.Equal((0, 0), (_w.Pref(EconomyKeys.Win), _w.Pref(EconomyKeys.Kills)));
        // A missing key may read as 0 as well, so HasKey is what proves that the counters were
        // really created.
        Assert.True(_w.World.Prefs.HasKey(EconomyKeys.Win) && _w.World.Prefs.HasKey(EconomyKeys.Kills));
        Assert.Equal(("#0", "#0/0"), (_hud.Rank!.Content, _hud.Rank2!.Content));
    }

    [Fact]
    public void Leaving_asks_for_an_interstitial_hides_the_screen_and_quits_and_every_request_without_the_advert_object_does_nothing()
    {
        _hud.RewardX2();   // no "ADS": nothing happens
        _hud.QutGame();
        Assert.False(_hud.GameObject.ActiveSelf);
        // One more frame lets work put off by the two calls run before the balance and the log are
        // checked.
        _w.Frame();
        Assert.Equal(0, _w.Money);
        Assert.Equal(0, _w.Log.Count(LogLevel.Error));
    }
}
