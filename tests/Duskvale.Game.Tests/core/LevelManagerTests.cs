/*
 * Checks when the level manager shows and hides its loading screen and how it compares scene
 * names. OnGameIsBegin activates the Preloader object; a scene load or OnGameplay deactivates it
 * again. Most tests start from a booted world, and those about the screen add a hidden Preloader
 * through a shared helper.
 */
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

public sealed class LevelManagerTests
{
    /// <summary>
    /// The caller receives the world undisposed and has to dispose of it.
    /// </summary>
    private static (World World, GameObject Preloader) BootWithPreloader()
    {
        var world = TestWorlds.Booted();
        var preloader = world.CreateObject("Preloader");
        // Without this the scene load would destroy the object together with the old scene, and
        // its state could not be checked afterwards.
        EngineObject.DontDestroyOnLoad(preloader);
        preloader.SetActive(false);
        Korvo.levelManager!.Preloader = preloader;
        return (world, preloader);
    }

    [Fact]
    public void TheBeginMessageShowsTheLoadingScreenAndTheLoadedMapHidesIt()
    {
        var (world, preloader) = BootWithPreloader();
        using var _ = world;
        // Sent by name to the core object, so this also checks that the level manager receives the
        // message there.
        world.Find("GameManager")!.SendMessage("OnGameIsBegin");
        Assert.True(preloader.ActiveSelf);

        TestWorlds.LoadScene(world, "duskvale", scene => scene.CreateObject("Ground"));
        Assert.False(preloader.ActiveSelf);

        // Second round without a scene load: OnGameplay alone must hide the screen again.
        Korvo.levelManager!.OnGameIsBegin();
        Korvo.levelManager.OnGameplay();
        Assert.False(preloader.ActiveSelf);
    }

    [Fact]
    public void ADisabledLevelManagerNoLongerHearsSceneLoads()
    {
        var (world, preloader) = BootWithPreloader();
        using var _ = world;
        Korvo.levelManager!.OnGameIsBegin();
        // Disabled after the screen is shown, so the screen staying up proves that the scene load
        // no longer reached the manager.
        Korvo.levelManager.Enabled = false;
        TestWorlds.LoadScene(world, "extra", scene => scene.CreateObject("Thing"), LoadSceneMode.Additive);
        Assert.True(preloader.ActiveSelf);
    }

    [Fact]
    public void WithoutALoadingScreenTheLevelStepsDoNothing()
    {
        var log = new CapturingLogSink();
        using var world = TestWorlds.Booted(log: log);
        // Preloader was never assigned here, so both steps and the scene load must cope with its
        // absence without logging an error.
        world.Find("GameManager")!.SendMessage("OnGameIsBegin");
        Korvo.levelManager!.OnGameplay();
        TestWorlds.LoadScene(world, "duskvale", scene => scene.CreateObject("Ground"));
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    /// <summary>
    /// With boot and extra loaded, the failing names cover a prefix, a different case, a longer
    /// name and an empty one.
    /// </summary>
    [Theory]
    [InlineData("boot", true)]
    [InlineData("extra", true)]
    [InlineData("boo", false)]
    [InlineData("Boot", false)]
    [InlineData("boot2", false)]
    [InlineData("", false)]
    public void SceneIsLoadedComparesTheWholeNameExactly(string name, bool loaded)
    {
        using var world = TestWorlds.Booted();
        TestWorlds.LoadScene(world, "extra", scene => scene.CreateObject("Thing"), LoadSceneMode.Additive);
        Assert.Equal(loaded, Korvo.levelManager!.isSceneCurrentlyLoaded(name));
    }
}
