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

    public static void Build(Scene scene)
    {
        var core = scene.CreateObject(CoreObjectName);
        // The session manager, character manager, crafting recipes, player manager, save store and
        // AI tag registry join this object as the game gains them.
        core.AddComponent<GameManager>();
        var levels = core.AddComponent<LevelManager>();
        levels.LevelPresets = new[]
        {
            new LevelPreset { LevelName = "Duskvale", Detail = "Forest valley with a town, farms and a river.", SceneName = "duskvale" },
        };
        core.AddComponent<ItemManager>().ItemsList = ItemTemplates.BuildAll();
        core.AddComponent<KorvoManager>();
    }
}
