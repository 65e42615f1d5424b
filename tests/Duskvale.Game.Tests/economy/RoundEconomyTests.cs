/*
 * Runs whole rounds between a host and its clients to check where the round meets the economy.
 * BattlePeers builds the peers, and a furnish callback adds to their worlds what a test needs: a
 * shop, which lets upgrades be applied, or reward screens on the HUD pages. Each peer has its own
 * preferences, so the tests write different values on different devices and then check that
 * purchases and rewards stay with their owner. Rounds are driven by running frames until a
 * condition holds, since the timing belongs to the round and not to the test.
 */
using Duskvale.Engine;
using Duskvale.Engine.UI;
using Duskvale.Game.Tests.Session;

namespace Duskvale.Game.Tests;

/// <summary>The round and the economy joined: this device's upgrades on its own player, and the reward screen the round opens.</summary>
public sealed class RoundEconomyTests
{
    private static void WithShop(World world) => world.CreateObject("Shop").AddComponent<CharacterUpgrades>();

    [Fact]
    public void Five_seconds_in_the_server_puts_its_own_upgrades_on_its_own_player_only()
    {
        using var s = BattlePeers.Create(clients: 1, countdown: 30f, furnish: WithShop);
        var host = s.Host.World.Prefs;
        host.SetInt(EconomyKeys.MaxHp, 4);
        host.SetInt(EconomyKeys.HpRegen, 3);
        host.SetInt(EconomyKeys.Speed, 10);
        // A different level on the client makes a mix-up visible: level 10 would add 50 health
        // where the host's level 4 adds 20.
        s.Clients[0].World.Prefs.SetInt(EconomyKeys.MaxHp, 10);
        var hal = s.Enter(s.Host, "Hal");
        var ann = BattlePeers.OnHost<CharacterSystem>(s, s.Enter(s.Clients[0], "Ann"));
        // Both values are read before the upgrades arrive, because the applier changes them in
        // place on the character.
        byte baseMax = hal.HPmax;
        float standing = hal.MovementPreset[0].MoveSpeed;
        var round = BattlePeers.Round(s.Host);

        s.RunUntil(() => round.timer222 > 4.8f, 60 * 6);
        // Just short of five seconds there must be no applier yet. Together with the range check
        // below, this pins the moment to between 4.8 and 5.1 seconds.
        Assert.Null(hal.GetComponent<SetUpgradesOnCharater>());

        s.RunUntil(() => hal.GetComponent<SetUpgradesOnCharater>() != null, 30);
        Assert.InRange(round.timer222, 5f, 5.1f);
        // The component exists before its effects do, so a few frames pass before the values are
        // read.
        s.Harness.RunFrames(3);
        Assert.Equal((byte)(baseMax + 20), hal.HPmax);
        Assert.Equal(hal.HPmax, hal.HP);
        Assert.Equal(3, hal.GetComponent<SetUpgradesOnCharater>()!.reg);
        Assert.Equal(standing + 1, hal.MovementPreset[0].MoveSpeed);
        // The client's purchases are its own: the server does not hand them, or its own, to Ann.
        Assert.Null(ann.GetComponent<SetUpgradesOnCharater>());
        Assert.Equal((baseMax, standing), (ann.HPmax, ann.MovementPreset[0].MoveSpeed));

        // Once only: later seconds add no second applier.
        s.RunSeconds(6f);
        // A second applier would also raise the maximum by another 20, so the component count and
        // the health are both checked.
        Assert.Single(hal.GameObject.GetComponents<SetUpgradesOnCharater>());
        Assert.Equal((byte)(baseMax + 20), hal.HPmax);
    }

    /// <summary>
    /// The counterpart of the test above: the timer passes the same five seconds, but with no
    /// CharacterUpgrades in the world no applier is added.
    /// </summary>
    [Fact]
    public void A_world_without_a_shop_plays_its_round_without_upgrades()
    {
        using var s = BattlePeers.Create(clients: 0, countdown: 30f);
        var hal = s.Enter(s.Host, "Hal");
        s.RunSeconds(6f);
        Assert.True(BattlePeers.Round(s.Host).timer222 > 5f);
        Assert.Null(hal.GetComponent<SetUpgradesOnCharater>());
    }

    private sealed record Screen(EndMatchHUD Hud, Text Money);

    // The fixture's "Lose" and "Win" pages become reward screens, with the balance on display.
    private static void WithRewardScreens(World world)
    {
        // The HUD must already be in the world when this callback runs, since the screens are
        // added to its existing pages.
        var canvas = world.Find("HUD")!.GetComponent<PlayerHUDCanvas>()!;
        foreach (var page in canvas.Pages)
        {
            var hud = page.GameObject.AddComponent<EndMatchHUD>();
            // The page name goes in front, so the two screens get separate text objects, such as
            // "WinKills" and "LoseKills".
            Text NewText(string name) => world.CreateObject(page.GameObject.Name + name).AddComponent<Text>();
            hud.PlayerName = NewText("Name");
            hud.KillCount = NewText("Kills");
            hud.Rank = NewText("Rank");
            hud.Rank2 = NewText("Rank2");
            hud.killCoins = NewText("KillCoins");
            hud.rankCoins = NewText("RankCoins");
            hud.totalCoins = NewText("Total");
        }
        world.CreateObject(EconomyKeys.MoneyText).AddComponent<Text>();
    }

    /// <summary>
    /// Looks the page up in the peer's own world, so the same page name gives a different screen
    /// for each device. A missing page fails at First.
    /// </summary>
    private static EndMatchHUD Hud(Peer peer, string page) =>
        peer.World.Find("HUD")!.GetComponent<PlayerHUDCanvas>()!.Pages.First(p => p.GameObject.Name == page).GetComponent<EndMatchHUD>()!;

    [Fact]
    public void The_round_s_end_pays_each_player_by_his_kills_and_rank_on_his_own_device()
    {
        using var s = BattlePeers.Create(clients: 3, furnish: WithRewardScreens);
        string[] names = { "Ann", "Bob", "Cat" };
        var own = new CharacterSystem[3];
        for (int i = 0; i < 3; i++) own[i] = s.Enter(s.Clients[i], names[i]);
        var round = BattlePeers.Round(s.Host);
        s.RunUntil(() => round.IsBattleStart);
        // The clients must have the count of 3 before anyone dies, because the screens show it as
        // the second half of "#1/3".
        s.RunUntil(() => round.PlayersAliveMax == 3 && s.Clients.All(c => BattlePeers.Round(c).PlayersAliveMax == 3));
        foreach (var c in s.Clients) c.World.Prefs.SetInt(EconomyKeys.Money, 40);

        // Cat kills Bob (rank 3) and Ann (rank 2), and is the last one standing.
        int cat = s.PlayerId(s.Clients[2]);
        // The order of the kills sets the ranks: Bob falls first with three alive and gets 3, then
        // Ann gets 2.
        BattlePeers.Kill(s, own[1], cat);
        BattlePeers.Kill(s, own[0], cat);
        s.RunUntil(() => BattlePeers.Round(s.Clients[2]).EndgameRanked == 1);
        // Gives the screens on all peers time to open and pay after the rank has reached Cat.
        s.Harness.RunFrames(10);

        var win = Hud(s.Clients[2], NetworkGameplayManager.WinPanel);
        Assert.Equal(("Cat", "2", "#1", "#1/3"), (win.PlayerName!.Content, win.KillCount!.Content, win.Rank!.Content, win.Rank2!.Content));
        // Two kills at 50 and 1000 for rank 1 make 1100, which brings Cat's 40 to 1140.
        Assert.Equal(("100", "1000", "1100"), (win.killCoins!.Content, win.rankCoins!.Content, win.totalCoins!.Content));
        var catPrefs = s.Clients[2].World.Prefs;
        Assert.Equal((1140, 1100, 1, 2), (catPrefs.GetInt(EconomyKeys.Money), catPrefs.GetInt(EconomyKeys.MoneyTemp), catPrefs.GetInt(EconomyKeys.Win), catPrefs.GetInt(EconomyKeys.Kills)));
        Assert.Equal("1140", s.Clients[2].World.Find(EconomyKeys.MoneyText)!.GetComponent<Text>()!.Content);

        var bob = Hud(s.Clients[1], NetworkGameplayManager.LosePanel);
        // Rank 3 without kills pays 90 - 12 = 78, so Bob goes from 40 to 118. Ann's rank 2 pays
        // 82.
        Assert.Equal(("Bob", "0", "#3", "#3/3", "78"), (bob.PlayerName!.Content, bob.KillCount!.Content, bob.Rank!.Content, bob.Rank2!.Content, bob.totalCoins!.Content));
        Assert.Equal((118, 0), (s.Clients[1].World.Prefs.GetInt(EconomyKeys.Money), s.Clients[1].World.Prefs.GetInt(EconomyKeys.Win)));
        Assert.Equal(40 + 82, s.Clients[0].World.Prefs.GetInt(EconomyKeys.Money));
        // The winner's screen alone opened on his device, and the losers were paid nothing of a win.
        Assert.False(Hud(s.Clients[2], NetworkGameplayManager.LosePanel).GameObject.ActiveSelf);
    }
}
