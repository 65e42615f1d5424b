using Duskvale.Engine;

namespace Duskvale.Desktop;

/// <summary>
/// The scenes the program can start in, by name: the game's own list, plus the desktop's sandbox
/// and demo scenes and a fly camera over the game's maps.
/// </summary>
public sealed class SceneCatalog
{
    /// <summary>With no scene asked for, the game starts the way a player meets it: through start-up to the main menu.</summary>
    public const string DefaultScene = Duskvale.Game.Content.MainMenuScene.StartupName;

    public const string SandboxName = "sandbox";

    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => _builders.Keys;

    public SceneCatalog Add(string name, Action<Scene> builder)
    {
        _builders[name] = builder;
        return this;
    }

    /// <summary>Registers every scene with a world's scene manager.</summary>
    public void RegisterAll(SceneManager scenes)
    {
        foreach (var (name, builder) in _builders) scenes.Register(name, builder);
    }

    /// <summary>Every scene this program knows.</summary>
    public static SceneCatalog CreateDefault()
    {
        var catalog = new SceneCatalog()
            .Add(SandboxName, SandboxScene.Build)
            .Add(SandboxScene.OverheadName, SandboxScene.BuildOverhead)
            .Add(UiDemoScene.Name, UiDemoScene.Build);
        foreach (var (name, build) in Duskvale.Game.Content.GameContent.Scenes)
            catalog.Add(name, FlownMaps.Contains(name) ? WithFlyCamera(build) : build);
        return catalog;
    }

    // The maps are big enough to want a camera a person can fly around.
    private static readonly HashSet<string> FlownMaps = new(StringComparer.Ordinal)
    {
        Duskvale.Game.Content.DuskvaleMap.Name,
        Duskvale.Game.Content.DuskvaleMap.NightName,
        Duskvale.Game.Content.DuskvaleMap.DuskName,
        Duskvale.Game.Content.DuskvaleMap.AerialName,
    };

    /// <summary>A game scene whose main camera a person can fly around the desktop.</summary>
    private static Action<Scene> WithFlyCamera(Action<Scene> build) => scene =>
    {
        build(scene);
        var camera = scene.World.FindWithTag(Camera.MainCameraTag);
        if (camera != null && camera.GetComponent<FlyCamera>() == null) camera.AddComponent<FlyCamera>().Speed = 30f;
    };
}
