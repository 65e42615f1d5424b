namespace Duskvale.Engine;

/// <summary>How the walkable surface is built: grid resolution and the agent it is built for.</summary>
public sealed record NavBuildSettings
{
    /// <summary>Edge of a grid cell in metres; smaller is finer and slower.</summary>
    public float CellSize { get; init; } = 0.25f;

    /// <summary>The surface keeps this far from walls and drops.</summary>
    public float AgentRadius { get; init; } = 0.4f;

    /// <summary>Free height an agent needs above the floor.</summary>
    public float AgentHeight { get; init; } = 1.8f;

    /// <summary>Steepest walkable slope in degrees.</summary>
    public float MaxSlope { get; init; } = 45f;

    /// <summary>Highest step between neighbouring cells an agent climbs.</summary>
    public float MaxStep { get; init; } = 0.4f;

    /// <summary>Nodes a path search may open before it settles for a partial path.</summary>
    public int MaxSearchNodes { get; init; } = 1 << 20;

    /// <summary>
    /// Edge in cells of the square clusters that long paths are planned over (entrances on their
    /// borders, the ways between them found at build time); 0 leaves long paths to the cell search alone.
    /// </summary>
    public int ClusterCells { get; init; } = 32;

    /// <summary>
    /// Cells the plain search opens, for a path whose ends lie within two clusters of each other,
    /// before it hands the path to the plan over clusters (which farther paths go to at once).
    /// </summary>
    public int DirectSearchNodes { get; init; } = 8192;
}
