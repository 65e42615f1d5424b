/*
 * Forwards static scene calls to the manager of World.Current, looked up on each access; without a
 * current world they throw InvalidOperationException instead of returning false or null.
 */
namespace Duskvale.Engine;

/// <summary>Static facade over the current world's scene manager.</summary>
public static class Scenes
{
    public static SceneManager Manager => (World.Current ?? throw new InvalidOperationException("no current world")).SceneManager;

    public static bool Load(string name, LoadSceneMode mode = LoadSceneMode.Single) => Manager.Load(name, mode);
    public static SceneLoadOperation? LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Manager.LoadAsync(name, mode);
    public static Scene ActiveScene => Manager.ActiveScene;
}
