using Duskvale.Engine;

namespace Duskvale.Game;

/// <summary>The game's scenes, registered with a world; the program loads <see cref="FirstScene"/> to start.</summary>
public static class GameContent
{
    public const string FirstScene = BootScene.Name;

    public static void RegisterScenes(World world)
    {
        world.SceneManager.Register(BootScene.Name, BootScene.Build);
        world.SceneManager.Register(ItemsScene.Name, ItemsScene.Build);
    }
}
