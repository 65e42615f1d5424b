/*
 * Checks that the end-of-match page counts a battle when opened, pays the reward on a named
 * message and closes again. The page starts inactive, and the page manager switches it on by name.
 */
namespace Duskvale.Game.Tests;

/// <summary>The end-of-match screen as the page "Win" of a page manager, reached the way the round's end reaches it.</summary>
public sealed class EndMatchPageTests : IDisposable
{
    private readonly EconomyWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Opening_the_page_counts_the_battle_and_the_named_message_pays_it()
    {
        var screen = _w.World.CreateObject("Hud");
        var pages = screen.AddComponent<PanelsManager>();
        var home = _w.World.CreateObject("Home").AddComponent<PanelInstance>();
        var win = _w.World.CreateObject("Win");
        // Kept inactive so that opening the page, and not building it, triggers the counting.
        win.SetActive(false);
        var page = win.AddComponent<PanelInstance>();
        var hud = win.AddComponent<EndMatchHUD>();
        hud.KillCount = _w.NewText();
        hud.Rank = _w.NewText();
        hud.totalCoins = _w.NewText();
        pages.Pages = new[] { home, page };

        pages.OpenPanelByName("Win");
        Assert.True(win.ActiveSelf);
        Assert.True(_w.World.Prefs.HasKey(EconomyKeys.Win));
        Assert.Equal("#0", hud.Rank.Content);

        hud.KillCount.Content = "2";
        hud.Rank.Content = "#1";
        // The method is reached by its name, so renaming it would break this path without a
        // compile error.
        _w.World.Find("Win")!.SendMessage("SetRewardAfterBattle");
        // Two kills at rank "#1", both read from the texts set just above, come to 1100.
        Assert.Equal("1100", hud.totalCoins.Content);
        Assert.Equal(1100, _w.Money);

        hud.QutGame();
        Assert.False(pages.IsPanelOpened("Win"));
    }
}
