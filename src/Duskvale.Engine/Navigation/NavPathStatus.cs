namespace Duskvale.Engine;

public enum NavPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    Complete,
    /// <summary>The destination cannot be reached; the path ends at the closest reachable point.</summary>
    Partial,
    /// <summary>No path: the start is not on the walkable surface, or there is no surface.</summary>
    Invalid,
}
