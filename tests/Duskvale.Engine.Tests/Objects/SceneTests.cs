/*
 * Exercises scene loading through a test world whose three scenes write their objects' lifecycle
 * calls into one shared list. WithScenes registers the builders, a test then loads by name,
 * directly, from inside an Update or asynchronously, and steps frames by hand. The results are
 * read from three places: the loaded and active scenes, name lookups in the world, and the order
 * of entries in the call list. Event handlers are mostly attached after the first scene is in, so
 * they record just the load under test.
 */
namespace Duskvale.Engine.Tests.Objects;

/// <summary>Loading scenes by name: replacing, keeping survivors, over frames, and side by side.</summary>
public class SceneTests
{
    /// <summary>
    /// Registration stores the builders, and a builder's objects appear once its name is loaded.
    /// The tags "menu", "manager", "map" and "hud" become the prefixes of the logged calls, such as
    /// "menu.OnDestroy", so the assertions depend on them. The caller owns the returned world and
    /// must dispose it.
    /// </summary>
    private static World WithScenes(out CapturingLogSink log, List<string> calls)
    {
        var world = TestWorlds.New(out log);
        world.SceneManager.Register("menu", scene =>
        {
            CallLog.On(scene.CreateObject("MenuCamera"), "menu", calls);
            var manager = scene.CreateObject("GameManager");
            CallLog.On(manager, "manager", calls);
            // This makes GameManager the one object here that outlives a replacing load;
            // MenuCamera, built in the same scene, is the counterpart that goes.
            EngineObject.DontDestroyOnLoad(manager);
        });
        world.SceneManager.Register("map", scene => CallLog.On(scene.CreateObject("Terrain"), "map", calls));
        world.SceneManager.Register("hud", scene => CallLog.On(scene.CreateObject("Hud"), "hud", calls));
        return world;
    }

    /// <summary>
    /// Keeps the manager's own order, so the array comparisons also check that an added scene is
    /// listed after the one it joined.
    /// </summary>
    private static string[] LoadedNames(World world)
    {
        var names = new List<string>();
        foreach (var s in world.SceneManager.LoadedScenes) names.Add(s.Name);
        return names.ToArray();
    }

    [Fact]
    public void LoadingReplacesTheSceneButKeepsObjectsMarkedToSurvive()
    {
        var calls = new List<string>();
        using var world = WithScenes(out _, calls);
        var loaded = new List<(string, LoadSceneMode)>();
        world.SceneManager.SceneLoaded += (s, m) => loaded.Add((s.Name, m));
        world.SceneManager.Load("menu");
        // Two frames get the menu objects past their Start, so the manager's first-run calls can't
        // mix with those of the map checked below.
        world.RunFrames(2);
        var manager = world.Find("GameManager")!;
        var camera = world.Find("MenuCamera")!;

        Assert.True(world.SceneManager.Load("map"));
        Assert.Equal(new[] { "map" }, LoadedNames(world));
        Assert.Equal("map", world.SceneManager.ActiveScene.Name);
        // The local still holds a reference, so this relies on the engine type's == treating a
        // destroyed object as null. Assert.Null would look at the bare reference and fail.
        Assert.True(camera == null);
        Assert.Contains("menu.OnDestroy", calls);
        Assert.Same(manager, world.Find("GameManager"));
        Assert.DoesNotContain("manager.OnDestroy", calls);
        Assert.NotNull(world.Find("Terrain"));
        Assert.Equal(new[] { ("menu", LoadSceneMode.Single), ("map", LoadSceneMode.Single) }, loaded);

        // Marks the end of the list after the load. The map's Awake and OnEnable were logged by
        // Load itself, which is why the next frame opens with its Start.
        int mark = calls.Count;
        world.Step(1f / 60f);
        var frame = CallLog.Since(calls, ref mark);
        Assert.Contains("manager.Update", frame); // the survivor keeps running
        Assert.Equal("map.Start", frame[0]);
    }

    [Fact]
    public void ALoadAskedDuringAFrameHappensAtItsEnd()
    {
        var calls = new List<string>();
        using var world = WithScenes(out _, calls);
        world.SceneManager.Load("menu");
        world.Step(0.01f);
        var loader = world.CreateObject("loader").AddComponent<LoadInUpdate>();
        // Must be set before the next step, because Update reads the name during that frame.
        loader.Scene = "map";
        world.Step(0.01f); // starts the loader, which loads in its Update
        Assert.True(loader.StillInMenuAfterLoadCall);
        Assert.Equal("map", world.SceneManager.ActiveScene.Name);
        Assert.True(loader == null); // the loader was part of the old scene
    }

    /// <summary>
    /// The strings select the branch in the test's switch. "over frames" has no case of its own and
    /// takes the default, so a newly added string would also run the asynchronous load unless it
    /// gets a case.
    /// </summary>
    public static TheoryData<string> LoadWays => new() { "now", "during a frame", "over frames" };

    [Theory]
    [MemberData(nameof(LoadWays))]
    public void TheLoadingNoticeComesBeforeTheSceneIsBuiltWhileTheOldOneStands(string way)
    {
        var calls = new List<string>();
        using var world = WithScenes(out _, calls);
        world.SceneManager.Load("menu");
        world.Step(0.01f);
        var notices = new List<string>();
        // Attached after the menu has loaded, so the menu's own notice is not recorded. The state
        // is turned into text inside the handler because it would look different once the load has
        // gone through.
        world.SceneManager.SceneLoading += name =>
        {
            // What a window shows in this moment is the old scene: nothing of the new one is made yet.
            notices.Add($"{name} over {world.SceneManager.ActiveScene.Name}, terrain {(world.Find("Terrain") != null ? "made" : "not made")}, map calls {calls.FindAll(c => c.StartsWith("map.", StringComparison.Ordinal)).Count}");
        };
        switch (way)
        {
            case "now": world.SceneManager.Load("map"); break;
            case "during a frame": world.CreateObject("loader").AddComponent<LoadInUpdate>().Scene = "map"; break;
            default: world.SceneManager.LoadAsync("map"); break;
        }
        // Three frames cover the slowest way, since the asynchronous load needs two. The
        // comparison with a one-element array then also proves that the notice came once.
        world.RunFrames(3);

        Assert.Equal(new[] { "map over menu, terrain not made, map calls 0" }, notices);
        Assert.Equal("map", world.SceneManager.ActiveScene.Name);
    }

    /// <summary>
    /// Asks for a load from inside a frame and, in the same Update, records whether the old scene
    /// still stands. The component belongs to that old scene, so the flag must be taken here; after
    /// the frame its object is destroyed.
    /// </summary>
    private sealed class LoadInUpdate : Component
    {
        public string Scene = "";
        public bool StillInMenuAfterLoadCall;

        protected override void Update()
        {
            World!.SceneManager.Load(Scene);
            StillInMenuAfterLoadCall = World.SceneManager.ActiveScene.Name == "menu" && World.Find("MenuCamera") != null;
        }
    }

    /// <summary>
    /// Follows one load through its two frames: the first builds the scene and stops at 0.9, the
    /// second brings it into the world, removes the old scene, raises the events and reports 1.
    /// </summary>
    [Fact]
    public void AnAsynchronousLoadReportsProgressAndNotifiesWhenLoaded()
    {
        var calls = new List<string>();
        using var world = WithScenes(out _, calls);
        world.SceneManager.Load("menu");
        var notified = new List<(string, LoadSceneMode)>();
        world.SceneManager.SceneLoaded += (s, m) => notified.Add((s.Name, m));
        int completed = 0;

        // LoadAsync returns null for a name that isn't registered, hence the null-forgiving mark.
        // No work is done in the call itself: progress stays 0 until a frame runs.
        var op = world.SceneManager.LoadAsync("map")!;
        op.Completed += _ => completed++;
        Assert.Equal(0f, op.Progress);
        Assert.False(op.IsDone);

        world.Step(0.01f);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Null(world.Find("Terrain"));           // built but not yet part of the world
        Assert.DoesNotContain("map.Awake", calls);
        Assert.NotNull(world.Find("MenuCamera"));
        Assert.Empty(notified);

        world.Step(0.01f);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.Equal(new[] { ("map", LoadSceneMode.Single) }, notified);
        Assert.Same(op.Scene, world.SceneManager.ActiveScene);
        Assert.NotNull(world.Find("Terrain"));
        Assert.Null(world.Find("MenuCamera"));
        // The new scene's objects were created and first ran within that same frame.
        Assert.Equal(new[] { "map.Awake", "map.OnEnable", "map.Start", "map.FixedUpdate", "map.Update", "map.LateUpdate" },
            calls.FindAll(c => c.StartsWith("map.")));

        // Further frames must not complete the operation or announce the scene a second time.
        world.RunFrames(3, 0.01f);
        Assert.Equal(1, completed);
        Assert.Single(notified);
    }

    [Fact]
    public void AnAdditiveLoadAddsBesideTheActiveSceneAndUnloadsAlone()
    {
        var calls = new List<string>();
        using var world = WithScenes(out _, calls);
        world.SceneManager.Load("map");
        var op = world.SceneManager.LoadAsync("hud", LoadSceneMode.Additive)!;
        // Starts as null so that a missing event fails the comparison instead of passing for a
        // default mode. Attaching after LoadAsync is early enough, as the load finishes in later
        // frames.
        LoadSceneMode? mode = null;
        world.SceneManager.SceneLoaded += (_, m) => mode = m;
        world.RunFrames(2, 0.01f);

        Assert.True(op.IsDone);
        Assert.Equal(LoadSceneMode.Additive, mode);
        Assert.Equal(new[] { "map", "hud" }, LoadedNames(world));
        Assert.Equal("map", world.SceneManager.ActiveScene.Name);
        Assert.NotNull(world.Find("Terrain"));
        Assert.NotNull(world.Find("Hud"));

        // Takes effect at once: the checks below run without another frame.
        world.SceneManager.Unload(world.SceneManager.GetLoaded("hud")!);
        Assert.Equal(new[] { "map" }, LoadedNames(world));
        Assert.Null(world.Find("Hud"));
        Assert.NotNull(world.Find("Terrain"));
    }

    /// <summary>
    /// The two ways of loading signal failure differently, false from Load and null from LoadAsync,
    /// but log the same message, so it's expected twice.
    /// </summary>
    [Fact]
    public void AnUnknownSceneLogsAnErrorAndChangesNothing()
    {
        var calls = new List<string>();
        using var world = WithScenes(out var log, calls);
        world.SceneManager.Load("map");
        Assert.False(world.SceneManager.Load("nowhere"));
        Assert.Null(world.SceneManager.LoadAsync("nowhere"));
        Assert.Equal(new[] { "Scene \"nowhere\" is not registered", "Scene \"nowhere\" is not registered" }, log.Problems());
        Assert.Equal(new[] { "map" }, LoadedNames(world));
        Assert.NotNull(world.Find("Terrain"));
    }

    /// <summary>
    /// Four frames of 0.25 s give 1 s since the menu loaded. After the map loads, two more give 0.5
    /// s on the scene clock, while the clock since start runs on to 1.5 s.
    /// </summary>
    [Fact]
    public void TimeSinceTheSceneLoadedStartsAgainAtEachLoad()
    {
        var calls = new List<string>();
        using var world = WithScenes(out _, calls);
        world.SceneManager.Load("menu");
        world.RunFrames(4, 0.25f);
        Assert.Equal(1f, Time.TimeSinceSceneLoad, 4);
        world.SceneManager.Load("map");
        world.RunFrames(2, 0.25f);
        Assert.Equal(0.5f, Time.TimeSinceSceneLoad, 4);
        Assert.Equal(1.5f, Time.TimeSinceStart, 4);
    }
}
