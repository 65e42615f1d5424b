namespace Duskvale.Engine;

/// <summary>
/// The world's walkable surface and the agents on it. Build or replace the surface with
/// <see cref="Build"/> or <see cref="SetSurface"/>; agents find paths again on the new one.
/// </summary>
public sealed class NavigationSystem : WorldSystem
{
    private readonly List<NavMeshAgent> _agents = new();

    public NavMesh? Surface { get; private set; }

    /// <summary>Whether surface builders of this world load or build on a worker thread behind the loading screen (a window sets it; tests and hosts build at once).</summary>
    public bool BuildsInBackground { get; set; }

    /// <summary>Folder where built surfaces are kept for the next start, keyed by their map; none: always built.</summary>
    public string? CacheFolder { get; set; }

    /// <summary>Grows each time the surface is replaced.</summary>
    public int SurfaceVersion { get; private set; }

    public IReadOnlyList<NavMeshAgent> Agents => _agents;

    /// <summary>The agents one agent steers round this frame; shared, as agents update one at a time.</summary>
    internal List<NavMeshAgent> AvoidanceScratch { get; } = new();

    public NavMesh Build(INavGeometrySource source, NavBuildSettings? settings = null)
    {
        var mesh = NavMesh.Build(source, settings ?? new NavBuildSettings());
        SetSurface(mesh);
        return mesh;
    }

    public NavMesh Build(NavGeometry geometry, NavBuildSettings? settings = null)
    {
        var mesh = NavMesh.Build(geometry, settings ?? new NavBuildSettings());
        SetSurface(mesh);
        return mesh;
    }

    public void SetSurface(NavMesh? mesh)
    {
        Surface = mesh;
        SurfaceVersion++;
        if (_agents.Count > 0) mesh?.PrepareSearch();
        World.Logger.Info(mesh == null ? "Navigation surface cleared" : $"Navigation surface ready: {mesh.CellCount} cells, {mesh.RegionCount} islands");
    }

    internal void Add(NavMeshAgent agent)
    {
        if (_agents.Contains(agent)) return;
        _agents.Add(agent);
        // The first agent makes the search memory now, as it appears (behind the loading screen
        // when a map spawns its creatures), not in the middle of play at its first path; a world
        // with no agents (a view of the map) never pays for it.
        Surface?.PrepareSearch();
    }

    internal void Remove(NavMeshAgent agent) => _agents.Remove(agent);
}
