using Duskvale.Engine;

namespace Duskvale.Game.Core;

/// <summary>Fills the registry when it is created; every entry is overwritten, empty ones included.</summary>
public sealed class KorvoManager : Component
{
    protected override void Awake() => FillRegistry();

    /// <summary>
    /// Empties every entry, then gives each its manager among the loaded scenes: the game manager,
    /// the level manager, every manager that registers itself (<see cref="IRegisteredManager"/>: the
    /// item database, the HUD, and the session manager, save store and the rest as they come; the
    /// first active one of a kind wins), then the version text and the spawner (the session manager
    /// when the scene has one, else the world's network system, added when it has none). This is the
    /// one walk over the scene; rules read the entries from then on.
    /// </summary>
    public void FillRegistry()
    {
        var world = World ?? throw new InvalidOperationException("the registry is filled inside a world");
        var registry = KorvoRegistry.Of(world);
        registry.ClearEntries();
        registry.GameManager = world.FindObjectOfType<GameManager>();
        registry.LevelManager = world.FindObjectOfType<LevelManager>();
        var managers = new List<IRegisteredManager>();
        world.FindObjectsOfType(managers);
        foreach (var manager in managers) manager.Register(registry);
        registry.GameKeyVersion = world.App.Version;
        registry.Spawner = world.FindObjectOfType<INetworkSpawner>() ?? NetworkSystemSpawner.Of(world);
    }
}
