using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// The scene "zombies": the map "duskvale" with a survivor walking up a street of the main town
/// and a pack of zombies coming after it, on a host of its own. The map's own spawners stay quiet.
/// </summary>
public static class ZombieChaseScene
{
    public const string Name = "zombies";

    public static void Build(Scene scene)
    {
        DuskvaleMap.Build(scene);
        scene.CreateObject("Zombie chase").AddComponent<ZombieChaseDirector>();
    }
}
