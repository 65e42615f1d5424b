using System.Globalization;
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.Economy;

/// <summary>
/// The end-of-match screen: counts the win and the kills when it opens, shows the player's score
/// and rank, pays the battle's reward ("SetRewardAfterBattle") and offers to double it with a
/// rewarded video, to spectate, or to leave.
/// </summary>
public sealed class EndMatchHUD : Component
{
    public const int CoinsPerKill = 50;
    public const int WinnerCoins = 1000;

    public Text? PlayerName;
    public Text? KillCount;
    public Text? Rank;
    public Text? Rank2;
    public Text? killCoins;
    public Text? rankCoins;
    public Text? totalCoins;

    // The reward is paid once each time the screen opens, however often its message or button comes.
    [NotCloned] private bool _rewardPaid;

    /// <summary>Coins for the final rank: 1000 for the winner, else 90 − 4 × rank (negative past rank 22).</summary>
    public static int RankCoins(string rank) => rank == "1" ? WinnerCoins : 90 - 4 * ParseNumber(rank);

    protected override void OnEnable()
    {
        _rewardPaid = false;
        var world = World!;
        var prefs = world.Prefs;
        if (!prefs.HasKey(EconomyKeys.Win)) Wallet.Write(world, EconomyKeys.Win, 0);
        if (!prefs.HasKey(EconomyKeys.Kills)) Wallet.Write(world, EconomyKeys.Kills, 0);

        var round = world.Registry.NetworkGameplay;
        int ranked = round ? round!.EndgameRanked : 0;
        int playersMax = round ? round!.PlayersAliveMax : 0;
        if (ranked == 1) Wallet.Add(world, EconomyKeys.Win, 1);

        var record = PlayerData.None;
        if (round && round!.playersManager && world.Registry.GameManager is { } game)
            record = round.playersManager!.GetPlayerData(game.PlayerNetID);
        Wallet.Add(world, EconomyKeys.Kills, record.Score);

        Show(PlayerName, record.Name);
        Show(KillCount, Decimal(record.Score));
        Show(Rank, "#" + Decimal(ranked));
        Show(Rank2, "#" + Decimal(ranked) + "/" + Decimal(playersMax));
    }

    /// <summary>Pays the battle's reward from the kills and the rank the screen shows.</summary>
    public void SetRewardAfterBattle()
    {
        if (_rewardPaid) return;
        _rewardPaid = true;
        var world = World!;
        int kills = ParseNumber(Content(KillCount).Replace("#", ""));
        int killReward = kills * CoinsPerKill;
        int rankReward = RankCoins(Content(Rank).Replace("#", ""));
        int total = killReward + rankReward;
        Show(killCoins, Decimal(killReward));
        Show(rankCoins, Decimal(rankReward));
        Show(totalCoins, Decimal(total));
        // A reward below zero is kept as none: doubling it must not take money, nor may the balance drop below zero.
        int paid = Math.Max(0, total);
        Wallet.Write(world, EconomyKeys.MoneyTemp, paid);
        Wallet.AddMoney(world, paid);
    }

    /// <summary>Asks for a rewarded video that pays the battle's reward once more.</summary>
    public void RewardX2() => ads_go.Ask(World!, "ShowRewarded", ads_go.RewardDoubleBattle);

    /// <summary>Shows an interstitial, hides the screen and leaves the session.</summary>
    public void QutGame()
    {
        var world = World!;
        ads_go.Ask(world, "ShowInterstitial");
        GameObject.SetActive(false);
        world.Registry.GameManager?.QuitGame();
    }

    public void EnableSpectre(bool on) => World!.Registry.PlayerManager?.SpectreMode(on);

    private static string Content(Text? text) => text ? text!.Content : "";

    private static void Show(Text? text, string value)
    {
        if (text) text!.Content = value;
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    // A number that does not parse counts as 0.
    private static int ParseNumber(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : 0;
}
