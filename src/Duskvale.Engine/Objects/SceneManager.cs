namespace Duskvale.Engine;

/// <summary>Scenes of one world: registered builders by name, the loaded scenes and the active one.</summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneLoadOperation> _async = new();
    private readonly List<(string Name, LoadSceneMode Mode)> _deferred = new();

    internal SceneManager(World world)
    {
        _world = world;
        Persistent = new Scene(world, "DontDestroyOnLoad", persistent: true) { IsLoaded = true };
        // Objects made before any scene loads need a home: an unnamed start scene.
        ActiveScene = new Scene(world, "", persistent: false) { IsLoaded = true };
        _loaded.Add(ActiveScene);
    }

    /// <summary>Raised after a scene has loaded and its objects were created and enabled.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>
    /// Raised with a scene's name just before it is built: building a map takes a while, and a
    /// window puts its loading screen up first so the wait does not look like a frozen frame.
    /// </summary>
    public event Action<string>? SceneLoading;

    /// <summary>Raised before a scene's objects are destroyed by a load.</summary>
    public event Action<Scene>? SceneUnloading;

    public Scene ActiveScene { get; private set; }

    /// <summary>Where objects made without a scene go: the scene being built, else the active one.</summary>
    internal Scene SceneForNewObjects => SceneUnderConstruction ?? ActiveScene;

    private Scene? SceneUnderConstruction { get; set; }

    /// <summary>The scene that holds objects kept across loads.</summary>
    public Scene Persistent { get; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public float TimeSinceActiveSceneLoaded => _world.Clock.TimeSinceStart - ActiveScene.LoadedAt;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> RegisteredNames => _builders.Keys;

    public Scene? GetLoaded(string name)
    {
        foreach (var s in _loaded) if (s.Name == name) return s;
        return null;
    }

    /// <summary>
    /// Loads a scene. Outside a frame it happens now; during a frame, at the end of it. An unknown
    /// name logs an error and changes nothing.
    /// </summary>
    public bool Load(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_builders.ContainsKey(name))
        {
            _world.Logger.Error($"Scene \"{name}\" is not registered");
            return false;
        }
        if (_world.InFrame)
        {
            _deferred.Add((name, mode));
            return true;
        }
        LoadNow(name, mode);
        return true;
    }

    /// <summary>Loads a scene over the next frames; null (with an error line) for an unknown name.</summary>
    public SceneLoadOperation? LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_builders.ContainsKey(name))
        {
            _world.Logger.Error($"Scene \"{name}\" is not registered");
            return null;
        }
        var op = new SceneLoadOperation(name, mode);
        _async.Add(op);
        return op;
    }

    /// <summary>Destroys the objects of a loaded scene and drops it.</summary>
    public void Unload(Scene scene)
    {
        if (scene.IsPersistentScene || !_loaded.Contains(scene)) return;
        Teardown(scene);
        _loaded.Remove(scene);
        if (ReferenceEquals(ActiveScene, scene))
            ActiveScene = _loaded.Count > 0 ? _loaded[^1] : NewEmptyActive();
    }

    private Scene NewEmptyActive()
    {
        var s = new Scene(_world, "", false) { IsLoaded = true, LoadedAt = _world.Clock.TimeSinceStart };
        _loaded.Add(s);
        return s;
    }

    internal void UnloadAll()
    {
        foreach (var s in _loaded.ToArray()) Teardown(s);
        _loaded.Clear();
        Teardown(Persistent);
    }

    private void LoadNow(string name, LoadSceneMode mode)
    {
        var scene = new Scene(_world, name);
        var pending = new List<Component>();
        Build(scene, pending);
        Activate(scene, mode, pending);
    }

    private void Build(Scene scene, List<Component> pending)
    {
        SceneLoading?.Invoke(scene.Name);
        var outer = SceneUnderConstruction;
        SceneUnderConstruction = scene;
        _world.BeginDeferredCreation(pending);
        try { _builders[scene.Name](scene); }
        catch (Exception ex) { _world.Logger.Error($"Exception while building scene \"{scene.Name}\": {ex}"); }
        finally
        {
            _world.EndDeferredCreation();
            SceneUnderConstruction = outer;
        }
    }

    private void Activate(Scene scene, LoadSceneMode mode, List<Component> pending)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var old in _loaded.ToArray()) Teardown(old);
            _loaded.Clear();
        }
        _loaded.Add(scene);
        if (mode == LoadSceneMode.Single || ActiveScene.Name == "") ActiveScene = scene;
        scene.IsLoaded = true;
        scene.LoadedAt = _world.Clock.TimeSinceStart;
        _world.FlushCreation(pending);
        SceneLoaded?.Invoke(scene, mode);
    }

    private void Teardown(Scene scene)
    {
        SceneUnloading?.Invoke(scene);
        foreach (var root in scene.Roots.ToArray()) _world.DestroyImmediate(root);
        scene.Roots.Clear();
        scene.IsLoaded = false;
    }

    /// <summary>Advances asynchronous loads; called at the start of each frame.</summary>
    internal void StepAsync()
    {
        for (int i = 0; i < _async.Count; i++)
        {
            var op = _async[i];
            if (op.Stage == 0)
            {
                op.Scene = new Scene(_world, op.SceneName);
                op.PendingCreation = new List<Component>();
                Build(op.Scene, op.PendingCreation);
                op.Progress = 0.9f;
                op.Stage = 1;
            }
            else
            {
                Activate(op.Scene!, op.Mode, op.PendingCreation!);
                op.Progress = 1f;
                op.IsDone = true;
                _async.RemoveAt(i--);
                op.RaiseCompleted();
            }
        }
    }

    /// <summary>Runs loads asked for during the frame; called at its end.</summary>
    internal void RunDeferred()
    {
        if (_deferred.Count == 0) return;
        var list = _deferred.ToArray();
        _deferred.Clear();
        foreach (var (name, mode) in list) LoadNow(name, mode);
    }
}
