namespace Duskvale.Engine;

/// <summary>
/// Builds the world's walkable surface from the static colliders of the loaded scenes when the
/// scene starts, and again whenever <see cref="Rebuild"/> is called (after the level changed).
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

    protected override void Start()
    {
        if (BuildOnStart) Rebuild();
    }

    public NavMesh Rebuild()
    {
        var world = World ?? throw new InvalidOperationException("the surface builds only in a world");
        var settings = new NavBuildSettings { CellSize = CellSize, AgentRadius = AgentRadius, AgentHeight = AgentHeight, MaxSlope = MaxSlope, MaxStep = MaxStep };
        return world.GetOrAddSystem<NavigationSystem>().Build(new ColliderGeometrySource(world, LayerMask), settings);
    }
}
