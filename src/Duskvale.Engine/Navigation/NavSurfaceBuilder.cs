namespace Duskvale.Engine;

/// <summary>
/// Builds the world's walkable surface from the static colliders of the loaded scenes when the
/// scene starts, and again whenever <see cref="Rebuild"/> is called (after the level changed).
/// With a <see cref="CacheKey"/> and the navigation system's cache folder, a surface saved for the
/// same map is read back instead; when the system builds in the background the world's
/// <see cref="LoadingProgress"/> holds until the surface is in.
/// </summary>
public sealed class NavSurfaceBuilder : Component
{
    public float CellSize = 0.25f;
    public float AgentRadius = 0.4f;
    public float AgentHeight = 1.8f;
    public float MaxSlope = 45f;
    public float MaxStep = 0.4f;

    /// <summary>Layers whose colliders count as ground and walls.</summary>
    public int LayerMask = ~0;

    public bool BuildOnStart = true;

    /// <summary>Names the map's layout for the cache (a fingerprint of its colliders); none: always built.</summary>
    public Func<World, ulong>? CacheKey;

    private Job? _job;

    /// <summary>Whether a background load or build is still running.</summary>
    public bool IsBuilding => _job != null;

    private NavBuildSettings Settings => new() { CellSize = CellSize, AgentRadius = AgentRadius, AgentHeight = AgentHeight, MaxSlope = MaxSlope, MaxStep = MaxStep };

    protected override void Start()
    {
        if (!BuildOnStart) return;
        if (World!.GetOrAddSystem<NavigationSystem>().BuildsInBackground) RebuildInBackground();
        else Rebuild();
    }

    protected override void Update()
    {
        if (_job is not { } job || !job.Work.IsCompleted) return;
        _job = null;
        var world = World!;
        foreach (var line in job.Warnings) world.Logger.Warning(line);
        if (job.Work.Exception is { } ex)
        {
            world.Logger.Error($"The walkable surface could not be built: {ex.GetBaseException().Message}");
            job.Loading.Complete();
            return;
        }
        if (job.Work.Result is not { } mesh)
        {
            // The cache file was no good (its line is logged above): build after all, still behind the screen.
            StartBuild(world, job.Cache, job.Key, job.Loading);
            return;
        }
        world.GetOrAddSystem<NavigationSystem>().SetSurface(mesh);
        job.Loading.Complete();
    }

    protected override void OnDestroy()
    {
        // A scene left while its surface builds: the work finishes unseen and the screen lets go.
        _job?.Loading.Complete();
        _job = null;
    }

    /// <summary>Loads or builds the surface now, on this thread.</summary>
    public NavMesh Rebuild()
    {
        var world = World ?? throw new InvalidOperationException("the surface builds only in a world");
        var nav = world.GetOrAddSystem<NavigationSystem>();
        var (cache, key) = CacheFor(world, nav);
        var settings = Settings;
        var warnings = new List<string>();
        NavMesh? mesh = null;
        if (cache != null)
        {
            mesh = cache.TryLoad(key, settings, out var warning);
            if (warning != null) warnings.Add(warning);
        }
        mesh ??= BuildAndSave(Collect(world), settings, cache, key, warnings, null);
        foreach (var line in warnings) world.Logger.Warning(line);
        nav.SetSurface(mesh);
        return mesh;
    }

    /// <summary>
    /// Loads the saved surface, or builds it, on a worker thread (the geometry is gathered here
    /// first: only this thread reads the scene); it is set on the navigation system in the first
    /// frame after it is ready, and the world's loading progress holds until then.
    /// </summary>
    public void RebuildInBackground()
    {
        var world = World ?? throw new InvalidOperationException("the surface builds only in a world");
        _job?.Loading.Complete();
        var (cache, key) = CacheFor(world, world.GetOrAddSystem<NavigationSystem>());
        var loading = world.GetOrAddSystem<LoadingProgress>().Begin("Laying out the paths");
        var settings = Settings;
        if (cache != null && File.Exists(cache.PathFor(key, settings)))
        {
            var warnings = new List<string>();
            loading.Stage = "Reading the saved paths";
            var work = Task.Run(() =>
            {
                var mesh = cache.TryLoad(key, settings, out var warning);
                if (warning != null) warnings.Add(warning);
                return mesh;
            });
            _job = new Job(work, loading, warnings, cache, key);
        }
        else StartBuild(world, cache, key, loading);
    }

    private void StartBuild(World world, NavSurfaceCache? cache, ulong key, LoadingTask loading)
    {
        var geometry = Collect(world);
        var settings = Settings;
        var warnings = new List<string>();
        loading.Stage = "Laying out the paths";
        var work = Task.Run(() => (NavMesh?)BuildAndSave(geometry, settings, cache, key, warnings, p => loading.Progress = p));
        _job = new Job(work, loading, warnings, null, key);
    }

    private (NavSurfaceCache? Cache, ulong Key) CacheFor(World world, NavigationSystem nav) =>
        nav.CacheFolder is { } folder && CacheKey is { } keyOf ? (new NavSurfaceCache(folder), keyOf(world)) : (null, 0);

    private NavGeometry Collect(World world)
    {
        var geometry = new NavGeometry();
        new ColliderGeometrySource(world, LayerMask).CollectGeometry(geometry);
        return geometry;
    }

    private static NavMesh BuildAndSave(NavGeometry geometry, NavBuildSettings settings, NavSurfaceCache? cache, ulong key,
        List<string> warnings, Action<float>? progress)
    {
        var mesh = NavMesh.Build(geometry, settings, progress);
        if (cache != null)
        {
            cache.Save(key, mesh, out var warning);
            if (warning != null) warnings.Add(warning);
        }
        return mesh;
    }

    // Warnings are collected by the worker and logged on the world's thread when the work is picked up.
    private sealed record Job(Task<NavMesh?> Work, LoadingTask Loading, List<string> Warnings, NavSurfaceCache? Cache, ulong Key);
}
