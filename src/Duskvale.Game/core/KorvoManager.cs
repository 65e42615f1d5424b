using Duskvale.Engine;

namespace Duskvale.Game.Core;

/// <summary>Fills the registry when it is created; every entry is overwritten, empty ones included.</summary>
public sealed class KorvoManager : Component
{
    protected override void Awake() => FillRegistry();

    /// <summary>
    /// One active instance of each manager among the loaded scenes, in this order: session manager,
    /// game manager, character manager, item database, crafting recipes, player manager, save store,
    /// level manager, AI tag registry, HUD, every manager that registers itself
    /// (<see cref="IRegisteredManager"/>: the character manager, the player manager; the first
    /// active one of a kind wins), then the version text and the spawner (the session
    /// manager when the scene has one, else the world's network system, added when it has none).
    /// This is the one walk over the scene; rules read the entries from then on. Managers that the game does not
    /// have yet are the session manager, crafting recipes and AI tag registry.
    /// </summary>
    public void FillRegistry()
    {
        var world = World ?? throw new InvalidOperationException("the registry is filled inside a world");
        var registry = KorvoRegistry.Of(world);
        registry.GameManager = world.FindObjectOfType<GameManager>();
        registry.ItemManager = world.FindObjectOfType<ItemManager>();
        registry.PlayerSave = world.FindObjectOfType<PlayerSave>();
        registry.LevelManager = world.FindObjectOfType<LevelManager>();
        registry.Hud = world.FindObjectOfType<PlayerHUDCanvas>();
        registry.ClearEntries();
        var managers = new List<IRegisteredManager>();
        world.FindObjectsOfType(managers);
        foreach (var manager in managers) manager.Register(registry);
        registry.GameKeyVersion = world.App.Version;
        registry.Spawner = world.FindObjectOfType<INetworkSpawner>() ?? NetworkSystemSpawner.Of(world);
    }
}
