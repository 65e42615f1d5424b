using System.Numerics;

namespace Duskvale.Engine;

/// <summary>A point found on the walkable surface.</summary>
public readonly record struct NavHit(Vector3 Position, float Distance, int Cell);
