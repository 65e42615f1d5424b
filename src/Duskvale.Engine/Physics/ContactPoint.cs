using System.Numerics;

namespace Duskvale.Engine;

/// <summary>One point of contact between two colliders.</summary>
public struct ContactPoint
{
    public Vector3 Point;

    /// <summary>Contact normal pointing towards the collider that receives the event.</summary>
    public Vector3 Normal;

    /// <summary>Normal impulse at this point during the last step.</summary>
    public float Impulse;

    public Collider ThisCollider;
    public Collider OtherCollider;
}
