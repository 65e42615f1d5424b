using System.Numerics;
using Jitter2.Collision.Shapes;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Duskvale.Engine;

/// <summary>
/// One Jitter2 body and the colliders it carries. Its origin is the centre of mass, <see cref="Com"/>
/// away from the owner transform's position in the owner's rotated frame.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(JRigidBody body, Transform owner, Rigidbody? rigidbody, bool upright)
    {
        Body = body;
        Owner = owner;
        Rigidbody = rigidbody;
        Upright = upright;
    }

    public readonly JRigidBody Body;
    public readonly Transform Owner;
    public readonly Rigidbody? Rigidbody;

    /// <summary>Never turns with its transform (character controllers stay upright).</summary>
    public readonly bool Upright;

    public readonly List<Collider> Colliders = new();
    public readonly List<RigidBodyShape> Shapes = new();
    public Vector3 Com;
    /// <summary>Jitter2's per-step damping as last set from the rigid body's drag (linear, angular).</summary>
    public (float Linear, float Angular) Damping;
    public int OwnerVersion = int.MinValue;
    public bool ShapesDirty = true;
    /// <summary>Some of its colliders moved within it: their shapes are placed anew at the next sync.</summary>
    public bool PoseDirty;
    public bool Removed;
    /// <summary>Its shapes' tree boxes are padded: it moved without a rigid body since they were built.</summary>
    public bool Padded;
    /// <summary>How long a body on its wheels has stood still, in seconds.</summary>
    public float RestSeconds;
    /// <summary>Steps left for the physics to carry out a sleep asked for; nothing may push it meanwhile.</summary>
    public int SleepSteps;
    /// <summary>The last rebuild threw and left no shapes: the next change to any of its poses rebuilds again.</summary>
    public bool Faulted;

    /// <summary>
    /// Level geometry: static and never moved by the physics (no rigid body, not a controller). A
    /// rigid body added above its colliders moves them onto a new body, so this holds for life.
    /// </summary>
    public bool IsFixed => Rigidbody is null && !Upright;

    public Quaternion FrameRotation => Upright ? Quaternion.Identity : Owner.Rotation;

    /// <summary>World position of the body origin for the owner's current pose.</summary>
    public Vector3 OriginFor(in Vector3 ownerPosition, in Quaternion frameRotation) =>
        ownerPosition + Vector3.Transform(Com, frameRotation);
}
