using System.Numerics;

namespace Duskvale.Engine;

/// <summary>One contact of a <see cref="CharacterController"/> during a move. The instance is reused per call.</summary>
public sealed class ControllerColliderHit
{
    public CharacterController Controller { get; internal set; } = null!;
    public Collider Collider { get; internal set; } = null!;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;

    /// <summary>World point of the contact.</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>Normal of the touched surface, pointing towards the controller.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>
    /// Normal of the face under the contact: the same as <see cref="Normal"/> except where the capsule
    /// rests on an edge, whose contact normal leans while the face stood on (a ledge top) does not.
    /// </summary>
    public Vector3 SurfaceNormal { get; internal set; }

    /// <summary>Unit direction of the part of the move that ran into the contact.</summary>
    public Vector3 MoveDirection { get; internal set; }

    /// <summary>Distance the controller travelled in that part before the contact.</summary>
    public float MoveLength { get; internal set; }
}
