/*
 * Checks which scenes the desktop catalog offers, and that a game scene works when it is the first
 * one loaded. The second test registers the catalog with a headless world, loads one scene, takes
 * a single step and looks for the managers.
 */
using Duskvale.Desktop;
using Duskvale.Engine;

namespace Duskvale.Desktop.Tests;

public sealed class SceneCatalogTests
{
    [Fact]
    public void TheCatalogIsTheGamesListPlusTheDesktopsOwnScenes()
    {
        var names = SceneCatalog.CreateDefault().Names;
        foreach (var (name, _) in GameContent.Scenes) Assert.Contains(name, names);
        Assert.Contains(SceneCatalog.DefaultScene, names);
        // The exact count also catches an extra scene that the name checks above would let
        // through.
        Assert.Equal(GameContent.Scenes.Count + 3, names.Count);
    }

    public static TheoryData<string> FirstGameScenes => new() { BootScene.Name, ItemsScene.Name, EquipmentScene.Name, MotorScene.Name, AnimDemoScene.Name };

    [Theory]
    [MemberData(nameof(FirstGameScenes))]
    public void AGameSceneOpenedFirstHasTheBootManagersRegistered(string scene)
    {
        using var world = new World(new WorldOptions { Name = scene, LogSink = new CapturingLogSink(), Headless = true });
        world.MakeCurrent();
        SceneCatalog.CreateDefault().RegisterAll(world.SceneManager);
        world.SceneManager.Load(scene);
        world.Step(1f / 60f);
        Assert.NotNull(world.Items);
        Assert.NotNull(world.Registry.GameManager);
        Assert.NotNull(world.Spawner);
        // World.Items must be the very manager on the boot scene's core object, not a second
        // instance.
        Assert.Same(world.Find(BootScene.CoreObjectName)!.GetComponent<ItemManager>(), world.Items);
    }
}
