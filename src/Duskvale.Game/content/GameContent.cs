using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>The game's scenes by name; the program registers them and loads <see cref="FirstScene"/> to start.</summary>
public static class GameContent
{
    public const string FirstScene = BootScene.Name;

    /// <summary>
    /// Every scene of the game with its builder, for a program's scene list. Each brings the boot
    /// scene's managers when it is the first scene opened, so the registry is filled wherever rules run.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, Action<Scene> Build)> Scenes = new (string, Action<Scene>)[]
    {
        (BootScene.Name, BootScene.Build),
        (MainMenuScene.StartupName, BootScene.WithCore(MainMenuScene.BuildStartup)),
        (MainMenuScene.Name, BootScene.WithCore(MainMenuScene.Build)),
        (LobbyScene.Name, BootScene.WithCore(LobbyScene.Build)),
        (ItemsScene.Name, BootScene.WithCore(ItemsScene.Build)),
        (EquipmentScene.Name, EquipmentScene.Build),
        (MotorScene.Name, BootScene.WithCore(MotorScene.Build)),
        (AnimDemoScene.Name, BootScene.WithCore(AnimDemoScene.Build)),
        (DuskvaleMap.Name, BootScene.WithCore(DuskvaleMap.Build)),
        (DuskvaleMap.NightName, BootScene.WithCore(DuskvaleMap.BuildNight)),
        (DuskvaleMap.DuskName, BootScene.WithCore(DuskvaleMap.BuildDusk)),
        (DuskvaleMap.AerialName, BootScene.WithCore(DuskvaleMap.BuildAerial)),
        (CarScene.Name, BootScene.WithCore(CarScene.Build)),
        (CharactersScene.Name, BootScene.WithCore(CharactersScene.Build)),
        (ZombieChaseScene.Name, BootScene.WithCore(ZombieChaseScene.Build)),
        (BattleScene.Name, BootScene.WithCore(BattleScene.Build)),
        (HudScene.Name, BootScene.WithCore(HudScene.Build)),
        (RangeScene.Name, BootScene.WithCore(RangeScene.Build)),
        (StreetScene.Name, BootScene.WithCore(StreetScene.Build)),
        (BuildingScene.Name, BootScene.WithCore(BuildingScene.Build)),
    };

    public static void RegisterScenes(World world)
    {
        foreach (var (name, build) in Scenes) world.SceneManager.Register(name, build);
    }
}
