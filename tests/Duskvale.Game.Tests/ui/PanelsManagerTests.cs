/*
 * Exercises the page manager: one page open at a time, the way back, toggling by name, closing
 * across managers and pages with an animator. Screen builds a world with named, hidden pages under
 * either a plain manager or the HUD one, and Shown lists the active pages, so that a single
 * comparison covers both which page is open and that no other is. Each test disposes the world it
 * receives.
 */
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

public sealed class PanelsManagerTests
{
    /// <summary>
    /// The pages are hidden and handed to the manager inside the scene builder, so they are in
    /// place before it starts; the plain manager then opens the first page, the HUD one none. The
    /// caller owns the returned world.
    /// </summary>
    private static (World World, PanelsManager Manager, PanelInstance[] Pages) Screen(bool hud = false, params string[] names)
    {
        var world = TestWorlds.Create();
        PanelsManager manager = null!;
        var pages = new PanelInstance[names.Length];
        TestWorlds.LoadScene(world, "screen", scene =>
        {
            var root = scene.CreateObject("Screen");
            for (int i = 0; i < names.Length; i++)
            {
                var page = scene.CreateObject(names[i]);
                page.Transform.SetParent(root.Transform, false);
                pages[i] = page.AddComponent<PanelInstance>();
                page.SetActive(false);
            }
            manager = hud ? root.AddComponent<PlayerHUDCanvas>() : root.AddComponent<PanelsManager>();
            manager.Pages = pages;
        });
        return (world, manager, pages);
    }

    private static string Shown(PanelInstance[] pages) =>
        string.Join(",", pages.Where(p => p.GameObject.ActiveSelf).Select(p => p.GameObject.Name));

    [Fact]
    public void OnePageIsOpenAtATimeAndTheWayBackReopensTheOneBefore()
    {
        var (world, m, pages) = Screen(false, "Home", "FindGame", "Lobby");
        using var _ = world;
        Assert.Equal("Home", Shown(pages));   // a plain page manager opens its first page

        m.OpenPanelByName("FindGame");
        m.OpenPanelByName("Lobby");
        Assert.Equal("Lobby", Shown(pages));
        // The way back is kept on the page that was opened: Lobby remembers FindGame, which was
        // open before it.
        Assert.Same(pages[1], pages[2].PanelBefore);

        m.OpenPreviousPanel();
        Assert.Equal("FindGame", Shown(pages));
        Assert.Same(pages[1], m.currentPanel);

        // A page forced as the way back wins once and is forgotten.
        m.OpenPanelByName("Lobby");
        // Lobby's own way back is FindGame again, so ending on Home proves that the forced page
        // takes precedence.
        m.SetPreviousPanel(pages[0]);
        m.OpenPreviousPanel();
        Assert.Equal("Home", Shown(pages));
        Assert.Null(m.setPreviousPanel);
    }

    [Fact]
    public void OpeningWithoutSavingTheWayBackKeepsThePageItHad()
    {
        var (world, m, pages) = Screen(false, "Home", "FindGame", "Lobby");
        using var _ = world;
        m.OpenPanelByName("FindGame");
        m.OpenPanelByNameNoPreviousSave("Lobby");
        // With no way back recorded on Lobby, OpenPreviousPanel below has no target and must leave
        // Lobby open.
        Assert.Null(pages[2].PanelBefore);
        Assert.Same(pages[2], m.currentPanel);
        m.OpenPreviousPanel();
        Assert.Equal("Lobby", Shown(pages));   // nowhere to go back to
    }

    [Fact]
    public void ToggleOpensThenClosesAndUnknownNamesChangeNothing()
    {
        var (world, m, pages) = Screen(true, "Inventory", "Map", "Scoreboard");
        using var _ = world;
        Assert.Equal("", Shown(pages));   // the HUD starts with no page open
        // The result tells whether the page is open after the call: true on opening, false on
        // closing.
        Assert.True(m.TogglePanelByName("Inventory"));
        Assert.True(m.IsPanelOpened("Inventory"));
        Assert.False(m.TogglePanelByName("Inventory"));
        Assert.False(m.IsPanelOpened("Inventory"));
        Assert.Null(m.currentPanel);

        m.OpenPanelByName("Map");
        // An unknown name also gives false, and must neither throw nor close Map, which is open at
        // this point.
        Assert.False(m.TogglePanelByName("Nowhere"));
        m.OpenPanelByName("Nowhere");
        m.ClosePanelByName("Nowhere");
        Assert.False(m.IsPanelOpened("Nowhere"));
        Assert.Equal("Map", Shown(pages));
    }

    [Fact]
    public void ClosingEveryPageInTheSceneReachesEveryPageManager()
    {
        var (world, m, pages) = Screen(false, "Home", "FindGame");
        using var _ = world;
        var other = world.CreateObject("Other");
        var page = world.CreateObject("Win");
        page.Transform.SetParent(other.Transform, false);
        var win = page.AddComponent<PanelInstance>();
        var second = other.AddComponent<PanelsManager>();
        second.Pages = new[] { win };
        second.OpenPanel(win);
        Assert.True(win.GameObject.ActiveSelf);

        // Called on the first manager only, yet the page owned by the second has to close as well
        // and be marked as closed.
        m.CloseAllPanelsInTheScene();
        Assert.Equal("", Shown(pages));
        Assert.False(win.GameObject.ActiveSelf);
        Assert.True(win.isClosed);
    }

    [Fact]
    public void APageWithAnAnimatorIsToldToOpenAndIsHiddenAtOnceWhenClosed()
    {
        var (world, m, pages) = Screen(true, "Inventory");
        using var _ = world;
        var controller = new AnimatorController("page").AddParameter(PanelInstance.OpenParameter, AnimatorParameterType.Bool);
        controller.AddLayer("Base").AddState("Idle", null);
        // The page is shown while its animator is added and hidden again, so opening it starts
        // from the usual hidden state.
        pages[0].GameObject.SetActive(true);
        pages[0].GameObject.AddComponent<Animator>().Controller = controller;
        pages[0].GameObject.SetActive(false);

        m.OpenPanelByName("Inventory");
        var animator = pages[0].GetComponent<Animator>()!;
        Assert.True(animator.GetBool(PanelInstance.OpenParameter));
        Assert.False(pages[0].isClosed);

        m.ClosePanelByName("Inventory");
        // Checked before and after a frame: closing does not wait for an animation, and the next
        // update does not bring the page back.
        Assert.False(pages[0].GameObject.ActiveSelf);
        world.Step(TestWorlds.Frame);
        Assert.False(pages[0].GameObject.ActiveSelf);
    }
}
