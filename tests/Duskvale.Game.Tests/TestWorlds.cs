using Duskvale.Engine;

namespace Duskvale.Game.Tests;

/// <summary>Headless worlds for the game tests, each with its own log and preferences.</summary>
internal static class TestWorlds
{
    public const float Frame = TestWorld.Frame;

    public static World Create(string name = "test", IPrefsStore? prefs = null, CapturingLogSink? log = null) =>
        WithScenes(TestWorld.New(name, log, prefs: prefs)).MakeCurrent();

    /// <summary>Registers the game's scenes in <paramref name="world"/>.</summary>
    public static World WithScenes(World world)
    {
        GameContent.RegisterScenes(world);
        return world;
    }

    /// <summary>A world that has loaded the boot scene and run its first frame.</summary>
    public static World Booted(string name = "test", IPrefsStore? prefs = null, CapturingLogSink? log = null) =>
        Boot(Create(name, prefs, log));

    /// <summary>Loads the boot scene in a world with the game's scenes and runs its first frame.</summary>
    public static World Boot(World world)
    {
        world.SceneManager.Load(GameContent.FirstScene);
        world.Step(Frame);
        return world;
    }

    /// <summary>Registers and loads a scene built by <paramref name="build"/>, then runs one frame.</summary>
    public static void LoadScene(World world, string name, Action<Scene> build, LoadSceneMode mode = LoadSceneMode.Single)
    {
        world.SceneManager.Register(name, build);
        world.MakeCurrent();
        world.SceneManager.Load(name, mode);
        world.Step(Frame);
    }
}

/// <summary>
/// A preferences store whose saved values live in a shared "disk" dictionary: a new store on the
/// same disk starts with what the last one saved, as after a restart of the program.
/// </summary>
internal sealed class DiskBackedPrefsStore : MemoryPrefsStore
{
    private readonly Dictionary<string, PrefValue> _disk;

    public DiskBackedPrefsStore(Dictionary<string, PrefValue> disk)
    {
        _disk = disk;
        foreach (var (key, value) in disk) Values[key] = value;
    }

    public override void Save()
    {
        _disk.Clear();
        foreach (var (key, value) in Values) _disk[key] = value;
    }
}
