using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// One building to put up: its kind, size, colours and pose. The front (with the door) faces local
/// +Z; <see cref="Position"/> is the centre of the ground floor at ground level.
/// </summary>
public sealed record BuildingPlan(string Name, BuildingKind Kind, Vector3 Position, float Yaw, float Width, float Depth, Color Wall, Color Roof, Color Trim)
{
    /// <summary>Ground height just outside the door (steps lead down to it when it lies lower than the floor).</summary>
    public float FrontGround { get; init; } = float.NaN;

    public int Floors => Kind == BuildingKind.Townhouse ? 2 : 1;

    /// <summary>Height of one storey, floor to floor.</summary>
    public float StoreyHeight => Kind switch
    {
        BuildingKind.Barn => 5.2f,
        BuildingKind.Chapel => 6.5f,
        BuildingKind.Shop => 3.8f,
        _ => 3.2f,
    };

    /// <summary>Wide enough that the walkable surface's grid finds a way through at any angle.</summary>
    public float DoorWidth => Kind == BuildingKind.Barn ? 3.6f : Kind == BuildingKind.Chapel ? 2.6f : 2.4f;

    public float DoorHeight => Kind == BuildingKind.Barn ? 4f : 2.4f;

    /// <summary>Radius of a circle around the footprint, for keeping buildings apart.</summary>
    public float Reach => new Vector2(Width, Depth).Length() * 0.5f;
}
