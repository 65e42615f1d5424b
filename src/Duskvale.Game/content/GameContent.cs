using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>The game's scenes by name; the program registers them and loads <see cref="FirstScene"/> to start.</summary>
public static class GameContent
{
    public const string FirstScene = BootScene.Name;

    /// <summary>Every scene of the game with its builder, for a program's scene list.</summary>
    public static readonly IReadOnlyList<(string Name, Action<Scene> Build)> Scenes = new (string, Action<Scene>)[]
    {
        (BootScene.Name, BootScene.Build),
        (ItemsScene.Name, ItemsScene.Build),
        (EquipmentScene.Name, EquipmentScene.Build),
        (DuskvaleMap.Name, DuskvaleMap.Build),
        (DuskvaleMap.NightName, DuskvaleMap.BuildNight),
        (DuskvaleMap.AerialName, DuskvaleMap.BuildAerial),
        (CharactersScene.Name, CharactersScene.Build),
    };

    public static void RegisterScenes(World world)
    {
        foreach (var (name, build) in Scenes) world.SceneManager.Register(name, build);
    }
}
