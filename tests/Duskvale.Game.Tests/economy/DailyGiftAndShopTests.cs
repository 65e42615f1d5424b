/*
 * Checks the menu's ways of gaining and spending money: the daily gift, upgrade rows, character
 * tiles, and the win, kill and difficulty displays. Each test builds its widgets in an
 * EconomyWorld, runs a frame so they start, calls the method a button would call, and compares
 * stored preferences, balance and texts. Helpers such as GiftButton, UpgradeRow and Tile wire the
 * widgets before that first frame. Objects removed by a click are checked only after another
 * frame, when they have really gone.
 */
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.Tests;

/// <summary>The daily gift by the local date, the upgrade rows, the character tiles and the menu's counters and difficulty.</summary>
public sealed class DailyGiftAndShopTests : IDisposable
{
    private readonly EconomyWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Builds a new gift button worth 300 and lets it start. If today's gift is already taken, the
    /// button removes itself, so callers must test whether the result is still alive.
    /// </summary>
    private DailyRewardDestroy GiftButton()
    {
        var gift = _w.Add<DailyRewardDestroy>("DailyGift");
        gift.bonusValue = 300;
        _w.Frame();
        return gift;
    }

    // ---- daily gift -----------------------------------------------------------------------------

    [Fact]
    public void The_gift_pays_once_a_day_and_its_button_stays_away_until_the_day_changes_at_midnight()
    {
        _w.Clock.Now = new DateTime(2031, 3, 5, 23, 59, 58);
        var gift = GiftButton();
        Assert.True(gift);
        gift.DailyGet();
        gift.DailyGet();   // twice before the button has gone
        // Two calls pay 300 once. The stored day blocks the second one, because the button still
        // exists until the next frame.
        Assert.Equal(300, _w.Money);
        Assert.Equal("300", _w.MoneyText.Content);
        Assert.Equal(5, _w.Pref(EconomyKeys.GiftDay));
        _w.Frame();
        Assert.False(gift);

        var sameDay = GiftButton();
        _w.Frame();
        Assert.False(sameDay);

        // Three seconds after the first time, but on the next calendar day: the gift follows the
        // date and not a waiting time of 24 hours.
        _w.Clock.Now = new DateTime(2031, 3, 6, 0, 0, 1);
        var nextDay = GiftButton();
        Assert.True(nextDay);
        nextDay.DailyGet();
        Assert.Equal(600, _w.Money);
        Assert.Equal(6, _w.Pref(EconomyKeys.GiftDay));
    }

    [Fact]
    public void Only_the_day_of_the_month_counts()
    {
        // The stored value is a bare day number. A 5 saved in one month therefore also blocks the
        // gift on the 5th of the next.
        _w.World.Prefs.SetInt(EconomyKeys.GiftDay, 5);
        _w.Clock.Now = new DateTime(2031, 4, 5, 9, 0, 0);
        var gift = GiftButton();
        _w.Frame();
        Assert.False(gift);
    }

    // ---- upgrades -------------------------------------------------------------------------------

    private (UpgradeItem Row, GameObject Button) UpgradeRow(string key)
    {
        var row = _w.Add<UpgradeItem>("Upgrade");
        row.prefName = key;
        row.textPrice = _w.NewText();
        row.levelText = _w.NewText();
        var button = _w.World.CreateObject("Buy");
        row.button = button;
        _w.Frame();
        return (row, button);
    }

    /// <summary>
    /// The price is 200 doubled once for each level above the first: level 3 gives 200 * 4 = 800
    /// and level 9 gives 200 * 256 = 51200.
    /// </summary>
    public static TheoryData<int, int> Prices => new() { { 1, 200 }, { 2, 400 }, { 3, 800 }, { 9, 51200 } };

    [Theory]
    [MemberData(nameof(Prices))]
    public void Each_level_costs_twice_the_one_before(int level, int price) => Assert.Equal(price, UpgradeItem.PriceAt(level));

    [Fact]
    public void A_row_first_shown_starts_at_level_one_and_nine_purchases_sell_it_out()
    {
        _w.Money = 200_000;
        var (row, button) = UpgradeRow(EconomyKeys.MaxHp);
        // The key has no value before the row appears, so starting the row is what stores level 1.
        Assert.Equal((1, "200", "1"), (_w.Pref(EconomyKeys.MaxHp), row.textPrice!.Content, row.levelText!.Content));

        for (int i = 0; i < 9; i++) row.buyUpgrade();
        // Nine purchases lead from level 1 to level 10, the highest.
        Assert.Equal(10, _w.Pref(EconomyKeys.MaxHp));
        Assert.Equal(200_000 - 102_200, _w.Money);   // 200 + 400 + … + 51200
        Assert.Equal("10", row.levelText.Content);
        _w.Frame();
        Assert.False(button);

        // The button has gone, but the row's method can still be called and must refuse at level
        // 10 without taking money.
        row.buyUpgrade();   // sold out
        Assert.Equal((10, 97_800), (_w.Pref(EconomyKeys.MaxHp), _w.Money));
    }

    [Fact]
    public void Without_enough_money_an_upgrade_changes_nothing()
    {
        // Enough for the first purchase at 200, which leaves 399, one short of the 400 asked for
        // level 2.
        _w.Money = 599;
        var (row, _) = UpgradeRow(EconomyKeys.Speed);
        row.buyUpgrade();
        Assert.Equal((2, 399), (_w.Pref(EconomyKeys.Speed), _w.Money));
        row.buyUpgrade();   // 400 needed
        // A refused purchase leaves level, balance and the displayed price as they were.
        Assert.Equal((2, 399, "400"), (_w.Pref(EconomyKeys.Speed), _w.Money, row.textPrice!.Content));
    }

    // ---- characters -----------------------------------------------------------------------------

    private (GUICharacterPreset Tile, GameObject Buy) Tile(string name, string price)
    {
        var tile = _w.World.CreateObject("Tile");
        var own = tile.AddComponent<Button>();
        // The tile starts locked, so a later true value shows that owning the character unlocked
        // it.
        own.Interactable = false;
        var preset = tile.AddComponent<GUICharacterPreset>();
        preset.Name = _w.NewText();
        // The displayed name is also the preference key under which ownership is stored, as the
        // tests read it back with Pref(name).
        preset.Name.Content = name;
        preset.Price = _w.NewText();
        // The price is handed over as text in Description; the tile copies it to its Price label
        // when it starts.
        preset.Description = price;
        var buy = _w.World.CreateObject("BuyCharacter");
        preset.button = buy;
        _w.Frame();
        return (preset, buy);
    }

    [Fact]
    public void A_free_character_is_owned_on_first_display()
    {
        var (tile, buy) = Tile("Scout", "0");
        _w.Frame();
        // Price 0 counts as bought without a click: ownership is stored, the buy button goes and
        // no money moves.
        Assert.Equal(1, _w.Pref("Scout"));
        Assert.False(buy);
        Assert.True(tile.GetComponent<Button>()!.Interactable);
        Assert.Equal(0, _w.Money);
    }

    [Fact]
    public void A_character_is_bought_once_with_enough_money_and_not_at_all_without()
    {
        _w.Money = 1400;
        var (tile, buy) = Tile("Ranger", "1500");
        Assert.Equal("1500", tile.Price!.Content);
        tile.BuyCharacter();
        // 1400 is below 1500, so ownership stays at 0 and the balance is untouched.
        Assert.Equal((0, 1400), (_w.Pref("Ranger"), _w.Money));
        Assert.True(buy);

        _w.Money = 1600;
        tile.BuyCharacter();
        tile.BuyCharacter();
        // 1600 - 1500 leaves 100, and the repeated call changes nothing more.
        Assert.Equal((1, 100, "100"), (_w.Pref("Ranger"), _w.Money, _w.MoneyText.Content));
        _w.Frame();
        Assert.False(buy);
        Assert.True(tile.GetComponent<Button>()!.Interactable);
    }

    // ---- counters and difficulty ----------------------------------------------------------------

    [Fact]
    public void The_menu_shows_wins_and_kills_and_a_map_switches_on_the_chosen_bot_group()
    {
        _w.World.Prefs.SetInt(EconomyKeys.Win, 3);
        _w.World.Prefs.SetInt(EconomyKeys.Kills, 41);
        var counters = _w.World.CreateObject("Counters");
        // The object stays inactive while its texts are assigned, since the component writes them
        // when it becomes active. Added to an active object, it would wake with both fields empty.
        counters.SetActive(false);
        var menu = counters.AddComponent<updateKills>();
        menu.Wins = _w.NewText();
        menu.kills = _w.NewText();
        counters.SetActive(true);
        Assert.Equal(("3", "41"), (menu.Wins.Content, menu.kills.Content));

        var chooser = _w.Add<Level>("Menu");
        // Choosing hard stores 2, which is the index of the bot group the map must switch on.
        chooser.ModoHard();
        Assert.Equal(2, _w.Pref(EconomyKeys.Level));

        var groups = new GameObject[4];
        var map = _w.World.CreateObject("Map");
        map.SetActive(false);
        var level = map.AddComponent<Level>();
        // All groups start switched off, so the single true at index 2 must come from the map's
        // Level component reading the stored choice.
        for (int i = 0; i < 4; i++) { groups[i] = _w.World.CreateObject("Bots" + i); groups[i].SetActive(false); }
        (level.BotSpawner0, level.BotSpawner1, level.BotSpawner2, level.BotSpawner3) = (groups[0], groups[1], groups[2], groups[3]);
        map.SetActive(true);
        _w.Frame();
        Assert.Equal(new[] { false, false, true, false }, groups.Select(g => g.ActiveSelf).ToArray());
    }
}
