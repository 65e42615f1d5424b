using Duskvale.Engine;

namespace Duskvale.Game.Core;

/// <summary>Fills the registry when it is created; every entry is overwritten, empty ones included.</summary>
public sealed class KorvoManager : Component
{
    protected override void Awake() => FillRegistry();

    /// <summary>
    /// One active instance of each manager among the loaded scenes, in this order: session manager,
    /// game manager, character manager, item database, crafting recipes, player manager, save store,
    /// level manager, AI tag registry, HUD, then the version text and the spawner (the session
    /// manager when the scene has one, else the world's network system, added when it has none).
    /// This is the one walk over the scene; rules read the entries from then on. Managers that the game does not
    /// have yet are the session manager, character manager, player manager and AI tag registry;
    /// they take their place in this order when they are added.
    /// </summary>
    public void FillRegistry()
    {
        var world = World ?? throw new InvalidOperationException("the registry is filled inside a world");
        var registry = KorvoRegistry.Of(world);
        registry.GameManager = world.FindObjectOfType<GameManager>();
        registry.ItemManager = world.FindObjectOfType<ItemManager>();
        registry.ItemCraftManager = world.FindObjectOfType<ItemCrafterManager>();
        registry.PlayerSave = world.FindObjectOfType<PlayerSave>();
        registry.LevelManager = world.FindObjectOfType<LevelManager>();
        registry.Hud = world.FindObjectOfType<PlayerHUDCanvas>();
        registry.GameKeyVersion = world.App.Version;
        registry.Spawner = world.FindObjectOfType<INetworkSpawner>() ?? NetworkSystemSpawner.Of(world);
    }
}
