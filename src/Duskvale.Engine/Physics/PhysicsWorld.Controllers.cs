using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Duskvale.Engine;

public sealed partial class PhysicsWorld
{
    private CharacterController? _sweeper;
    private DynamicTree.SweepCastFilterPre? _acceptSweepForController;
    private JVector _sweepTop, _sweepBottom, _sweepMove;
    private float _sweepDistance, _sweepRadius;
    private IDynamicTreeProxy? _faceHit;
    private float _faceHitDistance;
    private JVector _faceHitPoint, _faceHitNormal;

    /// <summary>Slack on the plane test for the sweeps' own contact tolerance.</summary>
    private const float PlaneMargin = 1e-3f;

    /// <summary>
    /// Sweeps a controller's capsule from <paramref name="center"/>: the first solid collider its own
    /// layer collides with, skipping itself, triggers and shapes it already overlaps.
    /// </summary>
    internal bool SweepCapsule(CharacterController cc, Vector3 center, Vector3 dir, float distance, out RaycastHit hit) =>
        SweepCapsule(cc, center, dir, distance, out hit, out _);

    /// <summary>
    /// Like the other form; <paramref name="onFace"/> tells that the hit lies inside a triangle's face,
    /// so its normal is that face's own.
    /// </summary>
    internal bool SweepCapsule(CharacterController cc, Vector3 center, Vector3 dir, float distance, out RaycastHit hit, out bool onFace)
    {
        hit = default;
        onFace = false;
        Queries++;
        _acceptSweepForController ??= AcceptSweepForController;
        _sweeper = cc;
        var shape = (Jitter2.Collision.Shapes.CapsuleShape)((ColliderShape)cc.Body!.Shapes[0]).OriginalShape;
        var rot = JQuaternion.Identity;
        var pos = JitterMath.ToJ(center);
        var d = JitterMath.ToJ(dir);
        var axis = new JVector(0f, shape.Length * 0.5f, 0f);
        _sweepTop = pos + axis;
        _sweepBottom = pos - axis;
        _sweepMove = d * distance;
        _sweepDistance = distance;
        _sweepRadius = shape.Radius;
        _faceHit = null;
        _faceHitDistance = float.MaxValue;
        FindFaceHit(pos, shape.Radius, shape.Length * 0.5f);
        bool found = _jitter.DynamicTree.SweepCastCapsule(shape.Radius, shape.Length * 0.5f, in rot, in pos, in d, distance,
            _acceptSweepForController, _separateSweep, out var proxy, out _, out var pointB, out var normal, out var lambda);
        _sweeper = null;
        if (_faceHit is not null && (!found || _faceHitDistance < lambda))
        {
            hit.Collider = ShapeOwner.Of(_faceHit)!;
            hit.Distance = _faceHitDistance;
            hit.Point = JitterMath.ToV(_faceHitPoint);
            hit.Normal = JitterMath.ToV(_faceHitNormal);
            onFace = true;
            return true;
        }
        if (!found) return false;
        hit.Collider = ShapeOwner.Of(proxy)!;
        hit.Distance = lambda;
        hit.Point = JitterMath.ToV(pointB);
        hit.Normal = -Vec.Normalized(JitterMath.ToV(normal));
        return true;
    }

    private enum TriangleSweep : byte { Missed, Face, NotBefore, Unknown }

    /// <summary>
    /// What the current sweep meets of a triangle, solved without a search where it can be: Missed
    /// when the capsule never comes within reach of its plane; Face when the capsule's lowest point
    /// meets the plane inside the edges, at exactly <paramref name="distance"/>; NotBefore when it
    /// would meet an edge or corner, which cannot happen before <paramref name="distance"/>; Unknown
    /// when the capsule already starts within its radius of the plane.
    /// </summary>
    private TriangleSweep SweepTriangle(ColliderTriangle tri, out float distance, out JVector touch, out JVector normal)
    {
        distance = 0f;
        touch = default;
        if (!TrianglePlane(tri, out var a, out var b, out var c, out normal)) return TriangleSweep.Unknown;
        float dTop = JVector.Dot(normal, _sweepTop - a), dBottom = JVector.Dot(normal, _sweepBottom - a);
        float dMove = JVector.Dot(normal, _sweepMove);
        float reach = _sweepRadius + PlaneMargin;
        float min = MathF.Min(MathF.Min(dTop, dBottom), MathF.Min(dTop + dMove, dBottom + dMove));
        float max = MathF.Max(MathF.Max(dTop, dBottom), MathF.Max(dTop + dMove, dBottom + dMove));
        if (min > reach || max < -reach) return TriangleSweep.Missed;
        float start = MathF.Min(dTop, dBottom);
        if (!(start > _sweepRadius) || !(dMove < 0f)) return TriangleSweep.Unknown;
        float t = (start - _sweepRadius) / -dMove; // share of the move until the plane is touched
        if (t > 1f) return TriangleSweep.Unknown;
        distance = t * _sweepDistance;
        var low = dTop < dBottom ? _sweepTop : _sweepBottom;
        touch = low + _sweepMove * t - normal * _sweepRadius;
        return OverTriangle(touch, a, b, c, normal) ? TriangleSweep.Face : TriangleSweep.NotBefore;
    }

    /// <summary>
    /// First pass of a controller sweep: the nearest face hit among the triangles in the swept box,
    /// so the tree sweep after it can drop every triangle that cannot be met sooner.
    /// </summary>
    private void FindFaceHit(in JVector center, float radius, float halfLength)
    {
        var ext = new JVector(radius, halfLength + radius, radius);
        var end = center + _sweepMove;
        var box = new JBoundingBox(JVector.Min(center, end) - ext, JVector.Max(center, end) + ext);
        QueryBox(box, _candidates);
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not ColliderTriangle tri || !AcceptForController(tri)) continue;
            if (SweepTriangle(tri, out float distance, out var touch, out var normal) != TriangleSweep.Face) continue;
            if (distance >= _faceHitDistance) continue;
            _faceHitDistance = distance;
            _faceHit = tri;
            _faceHitPoint = touch;
            _faceHitNormal = normal;
        }
    }

    /// <summary>
    /// Lets Jitter2 sweep only what needs its general search: triangles solved by the face pass, or
    /// that cannot be met before its hit, are dropped. Walking on ground is nearly all such triangles.
    /// </summary>
    private bool AcceptSweepForController(IDynamicTreeProxy proxy)
    {
        if (!AcceptForController(proxy)) return false;
        if (proxy is not ColliderTriangle tri) return true;
        return SweepTriangle(tri, out float distance, out _, out _) switch
        {
            TriangleSweep.Missed or TriangleSweep.Face => false,
            TriangleSweep.NotBefore => distance < _faceHitDistance,
            _ => true,
        };
    }

    /// <summary>A triangle's corners in world space and its unit front normal; false when it has no area.</summary>
    private static bool TrianglePlane(ColliderTriangle tri, out JVector a, out JVector b, out JVector c, out JVector n)
    {
        tri.GetWorldVertices(out a, out b, out c);
        n = JVector.Cross(b - a, c - a);
        float len = n.Length();
        if (!(len > 1e-12f)) return false;
        n *= 1f / len;
        return true;
    }

    /// <summary>Whether a point of the triangle's plane lies inside it (edges included).</summary>
    private static bool OverTriangle(in JVector p, in JVector a, in JVector b, in JVector c, in JVector n) =>
        JVector.Dot(n, JVector.Cross(b - a, p - a)) >= 0f &&
        JVector.Dot(n, JVector.Cross(c - b, p - b)) >= 0f &&
        JVector.Dot(n, JVector.Cross(a - c, p - c)) >= 0f;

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
        Queries++;
        var shape = (Jitter2.Collision.Shapes.CapsuleShape)((ColliderShape)cc.Body!.Shapes[0]).OriginalShape;
        float r = shape.Radius, half = shape.Length * 0.5f;
        var capsule = SupportPrimitives.CreateCapsule(r, half);
        float reach = skin * 0.5f;
        var inflated = SupportPrimitives.CreateCapsule(r + reach, half);
        var identity = JQuaternion.Identity;
        var axis = new JVector(0f, half, 0f);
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
                if (proxy is ColliderTriangle tri && TrianglePlane(tri, out var ta, out var tb, out var tc, out var n))
                {
                    // The centre moves as earlier candidates push it out.
                    var now = JitterMath.ToJ(center);
                    float dTop = JVector.Dot(n, now + axis - ta), dBottom = JVector.Dot(n, now - axis - ta);
                    float d = MathF.Min(dTop, dBottom);
                    float limit = r + reach + PlaneMargin;
                    if (d > limit || MathF.Max(dTop, dBottom) < -limit) continue;
                    // The axis end nearest the face lies over it: the way out is straight along the face
                    // normal, no search needed (the common case of standing on ground).
                    var low = dTop < dBottom ? now + axis : now - axis;
                    if (d > 0f && OverTriangle(low - n * d, ta, tb, tc, n))
                    {
                        float lift = r + reach - d;
                        if (lift > 1e-5f) { center += JitterMath.ToV(n) * lift; moved = true; }
                        continue;
                    }
                }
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
    // Each wheel's body this step, and whether it rests under that body asleep.
    private readonly List<(Rigidbody? Body, bool Resting)> _wheelSteps = new();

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
        for (int i = 0; i < _rigidbodies.Count; i++) { _rigidbodies[i].GroundedWheels = 0; _rigidbodies[i].BrakedWheels = 0; }
        _wheelSteps.Clear();
        for (int i = 0; i < _wheels.Count; i++)
        {
            var wheel = _wheels[i];
            var rb = wheel.AttachedRigidbody;
            // A wheel under a body at rest has nothing to do: its spring holds what already stands
            // still, and its last ground hit stays true. Drive torque wakes the body and the wheel.
            bool resting = rb is { IsSleeping: true, IsKinematic: false } && wheel.MotorTorque == 0f;
            if (!resting && rb is { IsSleeping: true, IsKinematic: false }) rb.WakeUp();
            _wheelSteps.Add((rb, resting));
            if (!resting) wheel.Probe(this, rb, dt);
        }
        for (int i = 0; i < _wheels.Count; i++)
            if (!_wheelSteps[i].Resting) _wheels[i].Drive(_wheelSteps[i].Body, dt);
    }
}
