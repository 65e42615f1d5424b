using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Duskvale.Engine;

public sealed partial class PhysicsWorld
{
    private CharacterController? _sweeper;
    private DynamicTree.SweepCastFilterPre _acceptForController = null!;

    /// <summary>
    /// Sweeps a controller's capsule from <paramref name="center"/>: the first solid collider its own
    /// layer collides with, skipping itself, triggers and shapes it already overlaps.
    /// </summary>
    internal bool SweepCapsule(CharacterController cc, Vector3 center, Vector3 dir, float distance, out RaycastHit hit)
    {
        hit = default;
        _acceptForController ??= AcceptForController;
        _sweeper = cc;
        var shape = (Jitter2.Collision.Shapes.CapsuleShape)((ColliderShape)cc.Body!.Shapes[0]).OriginalShape;
        var rot = JQuaternion.Identity;
        var pos = JitterMath.ToJ(center);
        var d = JitterMath.ToJ(dir);
        bool found = _jitter.DynamicTree.SweepCastCapsule(shape.Radius, shape.Length * 0.5f, in rot, in pos, in d, distance,
            _acceptForController, _separateSweep, out var proxy, out _, out var pointB, out var normal, out var lambda);
        _sweeper = null;
        if (!found) return false;
        hit.Collider = ShapeOwner.Of(proxy)!;
        hit.Distance = lambda;
        hit.Point = JitterMath.ToV(pointB);
        hit.Normal = -Vec.Normalized(JitterMath.ToV(normal));
        return true;
    }

    private bool AcceptForController(IDynamicTreeProxy proxy)
    {
        var c = ShapeOwner.Of(proxy);
        if (c is null || c.IsTrigger || ReferenceEquals(c, _sweeper)) return false;
        return LayersCollide(_sweeper!.GameObject.Layer, c.GameObject.Layer);
    }

    /// <summary>
    /// Pushes a controller's capsule out of whatever it overlaps or nearly touches, leaving a gap of
    /// half its skin, so every sweep of the move starts clear (a sweep from contact sees nothing).
    /// </summary>
    internal Vector3 Depenetrate(CharacterController cc, Vector3 center, float skin)
    {
        var shape = (Jitter2.Collision.Shapes.CapsuleShape)((ColliderShape)cc.Body!.Shapes[0]).OriginalShape;
        float r = shape.Radius, half = shape.Length * 0.5f;
        var capsule = SupportPrimitives.CreateCapsule(r, half);
        float reach = skin * 0.5f;
        var inflated = SupportPrimitives.CreateCapsule(r + reach, half);
        var identity = JQuaternion.Identity;
        _sweeper = cc;
        for (int iteration = 0; iteration < 4; iteration++)
        {
            var c = JitterMath.ToJ(center);
            var ext = new JVector(r + skin, half + r + skin, r + skin);
            QueryBox(new JBoundingBox(c - ext, c + ext), _candidates);
            bool moved = false;
            for (int i = 0; i < _candidates.Count; i++)
            {
                var proxy = _candidates[i];
                if (!AcceptForController(proxy)) continue;
                var other = (Jitter2.Collision.Shapes.RigidBodyShape)proxy;
                var body = other.RigidBody;
                var rot = body.Orientation;
                var pos = body.Position;
                c = JitterMath.ToJ(center);
                // The boolean test is cheap; the depth search is not, least of all against flat triangles.
                if (!NarrowPhase.Overlap(in inflated, in other, in identity, in rot, in c, in pos)) continue;
                if (!NarrowPhase.Collision(in capsule, in other, in identity, in rot, in c, in pos,
                        out _, out _, out var normal, out var penetration)) continue;
                float push = penetration + reach;
                if (push <= 1e-5f) continue;
                center -= JitterMath.ToV(normal) * push;
                moved = true;
            }
            if (!moved) break;
        }
        _sweeper = null;
        return center;
    }

    internal void MoveControllerBody(CharacterController cc)
    {
        var pb = cc.Body!;
        if (pb.ShapesDirty) RebuildShapes(pb);
        else MoveToOwner(pb);
        cc.SyncedVersion = cc.Transform.Version;
    }
}

public sealed partial class PhysicsWorld
{
    internal void Register(WheelCollider wheel)
    {
        if (wheel.Physics is not null) return;
        wheel.Physics = this;
        _wheels.Add(wheel);
    }

    internal void Unregister(WheelCollider wheel)
    {
        if (!ReferenceEquals(wheel.Physics, this)) return;
        _wheels.Remove(wheel);
        wheel.Physics = null;
    }

    private void StepWheels(float dt)
    {
        if (_wheels.Count == 0) return;
        for (int i = 0; i < _rigidbodies.Count; i++) _rigidbodies[i].GroundedWheels = 0;
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].Probe(this, _wheels[i].AttachedRigidbody, dt);
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].Drive(_wheels[i].AttachedRigidbody, dt);
    }
}
