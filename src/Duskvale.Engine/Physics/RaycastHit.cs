using System.Numerics;

namespace Duskvale.Engine;

/// <summary>One hit of a ray or sphere cast.</summary>
public struct RaycastHit
{
    /// <summary>World point of the hit.</summary>
    public Vector3 Point;

    /// <summary>Surface normal at the hit, pointing away from the hit collider.</summary>
    public Vector3 Normal;

    /// <summary>Distance from the query's origin along its direction.</summary>
    public float Distance;

    public Collider Collider;

    /// <summary>The rigid body the collider belongs to, or null for a static collider.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public readonly Transform Transform => Collider.Transform;

    public readonly GameObject GameObject => Collider.GameObject;
}
