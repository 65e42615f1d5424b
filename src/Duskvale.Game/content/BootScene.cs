using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// The first scene: the persistent core object "GameManager" with the managers of the game and the
/// registry filler. Every later scene reaches the managers through <see cref="Korvo"/>.
/// </summary>
public static class BootScene
{
    public const string Name = "boot";
    public const string CoreObjectName = "GameManager";

    /// <summary>
    /// A scene that brings the core object with it when the world has none yet, so that a program
    /// may open any game scene first and its rules still find their managers registered.
    /// </summary>
    public static Action<Scene> WithCore(Action<Scene> build) => scene =>
    {
        EnsureCore(scene);
        build(scene);
    };

    /// <summary>Builds the core object into <paramref name="scene"/> unless the world already has one.</summary>
    public static void EnsureCore(Scene scene)
    {
        if (scene.World.Find(CoreObjectName) == null) Build(scene);
    }

    public static void Build(Scene scene)
    {
        var core = scene.CreateObject(CoreObjectName);
        core.AddComponent<GameManager>();
        SessionTemplates.AddSessionManager(core);
        var levels = core.AddComponent<LevelManager>();
        levels.LevelPresets = new[]
        {
            new LevelPreset { LevelName = "Duskvale", Detail = "Forest valley with a town, farms and a river.", SceneName = "duskvale" },
        };
        var items = ItemTemplates.BuildAll();
        core.AddComponent<ItemManager>().ItemsList = items;
        // The recipe table is checked here, once: a bad row is left out with a line in the log.
        core.AddComponent<ItemCrafterManager>().ItemCraftList = RecipeBook.Crafting(items, scene.World.Log);
        core.AddComponent<PlayerSave>();
        core.AddComponent<CharacterManager>().CharacterPresets = CharacterTemplates.Presets(items);
        core.AddComponent<PlayerManager>();
        core.AddComponent<AIManager>();
        core.AddComponent<CharacterUpgrades>();
        core.AddComponent<KorvoManager>();
        core.AddComponent<SettingsApplier>();
    }
}
