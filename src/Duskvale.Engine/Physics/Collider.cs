using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Duskvale.Engine;

/// <summary>
/// Base of every collider. A collider belongs to the nearest <see cref="Rigidbody"/> on its object or
/// above it; without one it is static and follows its transform when moved. A trigger reports
/// overlaps and stops nothing.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    // Run-time links to the physics world; a clone starts detached.
    [NotCloned] internal PhysicsWorld? Physics;
    [NotCloned] internal PhysicsBody? Body;
    [NotCloned] internal int SyncedVersion = int.MinValue;
    [NotCloned] internal Vector3 PlacedPosition;
    [NotCloned] internal Quaternion PlacedRotation;
    [NotCloned] internal Vector3 PlacedScale;
    /// <summary>The one shape a primitive collider adds to its body, placed anew when it moves within the body.</summary>
    [NotCloned] internal ColliderShape? Shape;
    /// <summary>Moved within its body since its shape was last placed.</summary>
    [NotCloned] internal bool PlacementDirty;
    [NotCloned] internal int QueryStamp;
    [NotCloned] internal int QueryIndex;
    /// <summary>
    /// Stable id for contact bookkeeping, handed out by the physics world on first registration (a
    /// clone gets its own). Counted per world, so pairs sort alike however many worlds the process runs.
    /// </summary>
    [NotCloned] internal int PairId;
    /// <summary>Whether anything on its side hears trigger calls, as of <see cref="ListenersCheckedAt"/> (see the trigger pass).</summary>
    [NotCloned] internal bool HasListeners;
    [NotCloned] internal int ListenersCheckedAt = int.MinValue;
    /// <summary>Kept in the physics world's list of triggers.</summary>
    [NotCloned] internal bool ListedAsTrigger;

    /// <summary>A trigger reports overlaps through the trigger calls and does not collide.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; ShapeChanged(); }
    }

    /// <summary>The rigid body this collider moves with, or null when static.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Rigidbody;

    /// <summary>World box around the collider as the physics world holds it (empty when not in a world).</summary>
    public Bounds Bounds
    {
        get
        {
            if (Body is null) return default;
            Physics?.EnsureSynced();
            bool any = false;
            var b = default(Bounds);
            foreach (var s in Body.Shapes)
            {
                if (ShapeOwner.Of(s) != this) continue;
                var box = s is ColliderShape cs ? cs.ExactBoundingBox() : s.WorldBoundingBox;
                var sb = new Bounds(JitterMath.ToV(box.Min), JitterMath.ToV(box.Max));
                b = any ? b.Encapsulate(sb) : sb;
                any = true;
            }
            return b;
        }
    }

    /// <summary>True while registered with a physics world.</summary>
    internal bool InWorld => Body is not null;

    /// <summary>Static colliders never move by physics; triggers between two of them report nothing.</summary>
    internal virtual bool IsStaticForContacts => Body?.Rigidbody is null;

    protected override void OnEnable()
    {
        World?.GetOrAddSystem<PhysicsWorld>().Register(this);
    }

    protected override void OnDisable()
    {
        Physics?.Unregister(this);
    }

    /// <summary>Call after a change to the shape's size so the physics world rebuilds it.</summary>
    protected void ShapeChanged() => Physics?.ShapeChanged(this);

    /// <summary>The shape without placement or scale; null when its size makes no shape.</summary>
    internal abstract RigidBodyShape? CreatePrimitive();

    /// <summary>Turn applied to the primitive before scale (a capsule lying along X or Z).</summary>
    internal virtual Quaternion PrimitiveRotation => Quaternion.Identity;

    /// <summary>
    /// Adds this collider's shapes in the frame of its body: <paramref name="frameRotationInverse"/> and
    /// <paramref name="framePosition"/> give that frame in world space.
    /// </summary>
    internal virtual void BuildShapes(List<RigidBodyShape> into, in Vector3 framePosition, in Quaternion frameRotationInverse)
    {
        var primitive = CreatePrimitive();
        if (primitive is null) return;
        Placement(framePosition, frameRotationInverse, out var translation, out var linear);
        Shape = new ColliderShape(this, primitive, translation, linear);
        into.Add(Shape);
    }

    /// <summary>Where the primitive sits in its body's frame for the transform's pose now (before the centre-of-mass shift).</summary>
    internal void Placement(in Vector3 framePosition, in Quaternion frameRotationInverse, out JVector translation, out JMatrix linear)
    {
        var t = Transform;
        var scale = t.LossyScale;
        var worldCenter = t.Position + Vector3.Transform(_center * scale, t.Rotation);
        translation = JitterMath.ToJ(Vector3.Transform(worldCenter - framePosition, frameRotationInverse));
        var relative = Quaternion.Normalize(frameRotationInverse * t.Rotation);
        linear = JMatrix.Multiply(JitterMath.RotationScale(relative, scale),
            JMatrix.CreateFromQuaternion(JitterMath.ToJ(PrimitiveRotation)));
    }

    internal static float Positive(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}
