using Duskvale.Engine;

namespace Duskvale.Desktop;

/// <summary>
/// The scenes the program can start in, by name. The desktop adds its own; the game adds its maps
/// and test scenes with one <see cref="Add"/> line each.
/// </summary>
public sealed class SceneCatalog
{
    public const string DefaultScene = "sandbox";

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
    public static SceneCatalog CreateDefault() => new SceneCatalog()
        .Add(DefaultScene, SandboxScene.Build)
        .Add(SandboxScene.OverheadName, SandboxScene.BuildOverhead)
        .Add(UiDemoScene.Name, UiDemoScene.Build)
        .Add(Duskvale.Game.Content.AnimDemoScene.Name, Duskvale.Game.Content.AnimDemoScene.Build)
        .Add(Duskvale.Game.Content.BootScene.Name, Duskvale.Game.Content.BootScene.Build)
        .Add(Duskvale.Game.Content.ItemsScene.Name, Duskvale.Game.Content.ItemsScene.Build)
        .Add(Duskvale.Game.Content.EquipmentScene.Name, Duskvale.Game.Content.EquipmentScene.Build)
        .Add(Duskvale.Game.Content.MotorScene.Name, Duskvale.Game.Content.MotorScene.Build)
        .Add(Duskvale.Game.Content.CharactersScene.Name, Duskvale.Game.Content.CharactersScene.Build)
        .Add(Duskvale.Game.Content.DuskvaleMap.Name, WithFlyCamera(Duskvale.Game.Content.DuskvaleMap.Build))
        .Add(Duskvale.Game.Content.DuskvaleMap.NightName, WithFlyCamera(Duskvale.Game.Content.DuskvaleMap.BuildNight))
        .Add(Duskvale.Game.Content.DuskvaleMap.AerialName, WithFlyCamera(Duskvale.Game.Content.DuskvaleMap.BuildAerial));

    /// <summary>A game scene whose main camera a person can fly around the desktop.</summary>
    private static Action<Scene> WithFlyCamera(Action<Scene> build) => scene =>
    {
        build(scene);
        var camera = scene.World.FindWithTag(Camera.MainCameraTag);
        if (camera != null && camera.GetComponent<FlyCamera>() == null) camera.AddComponent<FlyCamera>().Speed = 30f;
    };
}
