namespace Duskvale.Engine;

/// <summary>
/// One running game on one device: its scenes and objects, clock, log, random source, preferences
/// and engine systems. Several worlds may live in one process (a host and clients in a test); the
/// static facades read <see cref="Current"/>, which <see cref="Step"/> sets. Creating a world does
/// not make it current: code that runs in a world reaches it through its own objects.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic] private static World? t_current;

    private readonly List<WorldSystem> _systems = new();
    private bool _disposed;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Name = options.Name;
        Logger = new Logger(options.LogSink ?? ConsoleLogSink.Shared);
        Clock = new Clock { FixedDeltaTime = options.FixedDeltaTime };
        Seed = options.Seed;
        Random = new RandomSource(options.Seed);
        Prefs = options.Prefs ?? new MemoryPrefsStore();
        App = new AppState(options.Profile, options.Headless, options.Clipboard);
        Routines = new RoutineRunner(this);
        _update = new ComponentList(static c => ref c.UpdateSlot);
        _lateUpdate = new ComponentList(static c => ref c.LateUpdateSlot);
        _fixedUpdate = new ComponentList(static c => ref c.FixedUpdateSlot);
        _gui = new ComponentList(static c => ref c.GuiSlot);
        SceneManager = new SceneManager(this);
    }

    /// <summary>The world being stepped on this thread.</summary>
    public static World? Current
    {
        get => t_current;
        set => t_current = value;
    }

    public string Name { get; }
    public Logger Logger { get; }
    public Clock Clock { get; }
    public RandomSource Random { get; }

    /// <summary>The seed the world was made with, for rules that keep a repeatable stream of their own; null when random.</summary>
    public int? Seed { get; }
    public IPrefsStore Prefs { get; }
    public AppState App { get; }
    public SceneManager SceneManager { get; }
    internal RoutineRunner Routines { get; }

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Makes this the current world of this thread.</summary>
    public World MakeCurrent()
    {
        Current = this;
        return this;
    }

    /// <summary>Creates a live object in the given scene, or in the active one.</summary>
    public GameObject CreateObject(string name, Scene? scene = null) => new(name, this, scene);

    public T AddSystem<T>(T system) where T : WorldSystem
    {
        if (system.World != null && !ReferenceEquals(system.World, this))
            throw new InvalidOperationException("system belongs to another world");
        system.World = this;
        int i = 0;
        while (i < _systems.Count && _systems[i].Order <= system.Order) i++;
        _systems.Insert(i, system);
        RememberSystem(system);
        system.OnAttached();
        return system;
    }

    public T? GetSystem<T>() where T : WorldSystem
    {
        for (int i = 0; i < _systems.Count; i++)
            if (_systems[i] is T t) return t;
        return null;
    }

    public T GetOrAddSystem<T>() where T : WorldSystem, new() => GetSystem<T>() ?? AddSystem(new T());

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var previous = Current;
        Current = this;
        try
        {
            SceneManager.UnloadAll();
            for (int i = _systems.Count - 1; i >= 0; i--)
            {
                try { _systems[i].OnDispose(); }
                catch (Exception ex) { Logger.Error($"Exception disposing {_systems[i].GetType().Name}: {ex}"); }
            }
            try { Prefs.Save(); } catch (Exception ex) { Logger.Error($"Preferences not saved: {ex.Message}"); }
            (Prefs as IDisposable)?.Dispose();
        }
        finally
        {
            Current = ReferenceEquals(previous, this) ? null : previous;
        }
    }
}
