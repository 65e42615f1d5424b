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
    private void StepWheels(float dt) { }
}
