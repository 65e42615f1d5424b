using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.Tests.UI;

/// <summary>From the first scene to the menu through the advert object, and the menu's video bonus paid by it.</summary>
public sealed class MenuStartupTests : IDisposable
{
    private readonly World _world = TestWorlds.Create("startup");

    public void Dispose() => _world.Dispose();

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _world.Step(TestWorlds.Frame);
    }

    private MainMenuManager StartUp()
    {
        _world.SceneManager.Load(MainMenuScene.StartupName);
        Frames(3);
        var menu = MainMenuManager.menu(_world);
        Assert.NotNull(menu);
        // A first launch opens the new-character row; the bonus button is on the first page.
        menu!.OpenPanelByName(MainMenuManager.HomePage);
        Frames(1);
        return menu;
    }

    [Fact]
    public void The_start_up_scene_opens_the_menu_at_once_and_keeps_its_advert_object()
    {
        StartUp();
        Assert.Equal(MainMenuScene.Name, _world.SceneManager.ActiveScene.Name);
        var ads = _world.Find(ads_go.ObjectName)?.GetComponent<ads_go>();
        Assert.NotNull(ads);
        Assert.Equal(0f, ads!.LaunchWait);
        // The launch step's video and the menu's own carry no reward, so the desktop shows no card.
        Assert.Null(_world.Find(DesktopAdverts.CardName));
        Assert.Equal(ads_go.RewardNone, ads.paramReward);
    }

    [Fact]
    public void The_video_bonus_pays_once_its_card_has_run_out_and_removes_its_button()
    {
        var menu = StartUp();
        _world.Find(ads_go.VideoBonusButton)!.GetComponent<Button>()!.OnClick.Invoke();
        Frames(1);
        var card = _world.Find(DesktopAdverts.CardName)?.GetComponent<BonusCard>();
        Assert.NotNull(card);
        Assert.Equal(0, _world.Prefs.GetInt(MainMenuManager.MoneyKey));   // nothing before the end

        Frames((int)((card!.Seconds + 0.5f) / TestWorlds.Frame));
        Assert.Equal(ads_go.VideoBonus, _world.Prefs.GetInt(MainMenuManager.MoneyKey));
        Assert.Equal(ads_go.VideoBonus.ToString(), _world.Find(MainMenuManager.MoneyTextName)!.GetComponent<Text>()!.Content);
        Assert.Null(_world.Find(ads_go.VideoBonusButton));
        Assert.Null(_world.Find(DesktopAdverts.CardName));
        Assert.True(menu);
    }

    [Fact]
    public void A_closed_bonus_card_pays_nothing_and_the_button_stays()
    {
        var menu = StartUp();
        menu.GetVideoBonus();
        Frames(1);
        _world.Find(DesktopAdverts.CardName)!.GetComponent<BonusCard>()!.Close();
        Frames((int)(10f / TestWorlds.Frame));
        Assert.Equal(0, _world.Prefs.GetInt(MainMenuManager.MoneyKey));
        Assert.NotNull(_world.Find(ads_go.VideoBonusButton));
    }
}
