using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Duskvale.Engine;

/// <summary>
/// The physics of one world: owns the Jitter2 world, keeps it in step with the colliders, rigid
/// bodies and transforms, steps it in the fixed step and raises trigger and collision calls.
/// Reach it through <see cref="Physics"/> or <c>World.GetOrAddSystem&lt;PhysicsWorld&gt;()</c>.
/// </summary>
public sealed partial class PhysicsWorld : WorldSystem, IBroadPhaseFilter
{
    private readonly JWorld _jitter = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _triggers = new(); // the triggers among them, in the same order
    private int _lastPairId;
    private readonly List<Collider> _geometryColliders = new(); // meshes and terrains, whose data may change
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<PhysicsBody> _movingBodies = new(); // rigid bodies' and controllers'
    private readonly List<Rigidbody> _rigidbodies = new();
    private readonly List<WheelCollider> _wheels = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly uint[] _layerCollisions = new uint[32];
    private bool _structureDirty;
    private int _shapesSinceOptimize;
    private readonly Random _treeRandom = new(1); // seeded: every peer regroups its tree alike

    public PhysicsWorld()
    {
        Array.Fill(_layerCollisions, uint.MaxValue);
        _jitter.BroadPhaseFilter = this;
        _jitter.DynamicTree.Filter = KeepPair;
        _jitter.Gravity = new JVector(0f, -9.81f, 0f);
        InitQueries();
    }

    /// <summary>Physics runs after the components' FixedUpdate and before other systems' step ends.</summary>
    public override int Order => -100;

    /// <summary>The Jitter2 world behind this system (for tools and measurements).</summary>
    internal JWorld Jitter => _jitter;

    public Vector3 Gravity
    {
        get => JitterMath.ToV(_jitter.Gravity);
        set => _jitter.Gravity = JitterMath.ToJ(value);
    }

    /// <summary>Whether queries report triggers when they are not told (default true).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Number of colliders registered (enabled and active).</summary>
    public int ColliderCount => _colliders.Count;

    // ---- layers ---------------------------------------------------------------------------

    /// <summary>Stops (or restores) collisions and trigger reports between two layers.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            _layerCollisions[layerA] &= ~(1u << layerB);
            _layerCollisions[layerB] &= ~(1u << layerA);
        }
        else
        {
            _layerCollisions[layerA] |= 1u << layerB;
            _layerCollisions[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_layerCollisions[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>The layers that collide with <paramref name="layer"/>, as a mask.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return (int)_layerCollisions[layer];
    }

    internal bool LayersCollide(int a, int b) => (_layerCollisions[a] & (1u << b)) != 0;

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0 to 31");
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = ShapeOwner.Of(proxyA);
        var b = ShapeOwner.Of(proxyB);
        if (a is null || b is null) return true;
        if (a.IsTrigger || b.IsTrigger) return false; // triggers are tested by the trigger pass
        // Only a dynamic body needs contacts; controllers and static shapes brushing past each other do not.
        if (!IsDynamic(a) && !IsDynamic(b)) return false;
        return LayersCollide(a.GameObject.Layer, b.GameObject.Layer);
    }

    // The tree keeps a list of overlapping proxy pairs that every step walks. Only a rigid body
    // ever gets contacts; two pieces of level geometry overlap all over a map (walls, roads,
    // terrain), and a character's capsule and hit boxes overlap the ground under it, and neither
    // pair needs one, so they stay out of it. Without this a map of thousands of static shapes
    // spends milliseconds a step there, and every character that moves adds and removes the
    // pairs of the ground it crosses. Whether a body has a rigid body holds for its life.
    private static bool KeepPair(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        JWorld.DefaultDynamicTreeFilter(a, b) && !(WithoutRigidbody(a) && WithoutRigidbody(b));

    private static bool WithoutRigidbody(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody.Tag: PhysicsBody { Rigidbody: null } };

    private static bool IsDynamic(Collider c) => c.Body?.Rigidbody is { IsKinematic: false };

    // ---- registration ---------------------------------------------------------------------

    private bool _disposed;

    internal void Register(Collider c)
    {
        if (c.Body is not null) return;
        c.Physics = this;
        if (c.PairId == 0) c.PairId = ++_lastPairId;
        _colliders.Add(c);
        if (c.IsTrigger)
        {
            _triggers.Add(c);
            c.ListedAsTrigger = true;
        }
        if (c is MeshCollider or TerrainCollider) _geometryColliders.Add(c);
        c.Transform.PoseWatched = true;
        Attach(c, HomeFor(c) ?? CreateOwnBody(c));
    }

    internal void Unregister(Collider c)
    {
        if (c.Body is null || _disposed) return;
        EndContactsOf(c);
        Detach(c);
        _colliders.Remove(c);
        if (c.ListedAsTrigger)
        {
            _triggers.Remove(c);
            c.ListedAsTrigger = false;
        }
        if (c is MeshCollider or TerrainCollider) _geometryColliders.Remove(c);
        c.Physics = null;
    }

    internal void ShapeChanged(Collider c)
    {
        if (c.Body is null) return;
        c.Body.ShapesDirty = true;
        _structureDirty = true;
        if (c.IsTrigger != c.ListedAsTrigger) RelistTriggers();
        _movingListenersCheckedAt = int.MinValue;
    }

    // A collider turned into a trigger or back; rare, so the list is simply made again in order.
    private void RelistTriggers()
    {
        _triggers.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            c.ListedAsTrigger = c.IsTrigger;
            if (c.IsTrigger) _triggers.Add(c);
        }
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.Body is not null) return;
        var (linear, angular) = rb.StoredVelocity;
        var body = _jitter.CreateRigidBody();
        var pb = new PhysicsBody(body, rb.Transform, rb, upright: false);
        body.Tag = pb;
        rb.Physics = this;
        rb.Body = pb;
        rb.Transform.PoseWatched = true;
        _bodies.Add(pb);
        _movingBodies.Add(pb);
        _rigidbodies.Add(rb);
        _movers++;
        ReserveContacts();
        ApplyRigidbody(pb);
        // Colliders below this body that belonged elsewhere move onto it.
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.Transform.IsChildOf(rb.Transform)) continue;
            var home = HomeFor(c);
            if (home is not null && !ReferenceEquals(home, c.Body)) { Detach(c); Attach(c, home); }
        }
        _structureDirty = true;
        if (!rb.IsKinematic)
        {
            if (linear != Vector3.Zero) body.Velocity = JitterMath.ToJ(linear);
            if (angular != Vector3.Zero) body.AngularVelocity = JitterMath.ToJ(angular);
        }
    }

    internal void Unregister(Rigidbody rb)
    {
        var pb = rb.Body;
        if (pb is null || _disposed) return;
        rb.Body = null;
        _rigidbodies.Remove(rb);
        var carried = pb.Colliders.ToArray();
        foreach (var c in carried)
        {
            EndContactsOf(c);
            Detach(c);
            Attach(c, HomeFor(c) ?? CreateOwnBody(c));
        }
        RemoveBody(pb);
        rb.Physics = null;
    }

    internal void RigidbodyChanged(Rigidbody rb)
    {
        if (rb.Body is null) return;
        rb.Body.ShapesDirty = true; // mass and centre of mass follow the shapes
        _structureDirty = true;
    }

    // A collider re-parented under or away from a rigid body changes body, and its mass goes with it.
    protected internal override void OnParentChanged(Transform moved) => Rehome(moved);

    private void Rehome(Transform t)
    {
        if (_disposed) return;
        if (t.PoseWatched)
        {
            var comps = t.GameObject.ComponentList;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not Collider { Body: { } body } c || !ReferenceEquals(c.Physics, this)) continue;
                var home = HomeFor(c);
                if (ReferenceEquals(home, body) || (home is null && body.Rigidbody is null)) continue;
                Detach(c);
                Attach(c, home ?? CreateOwnBody(c));
            }
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) Rehome(children[i]);
    }

    /// <summary>The body of the nearest registered rigid body at or above the collider, if any.</summary>
    private static PhysicsBody? HomeFor(Collider c)
    {
        if (c is MeshCollider or TerrainCollider or CharacterController) return null;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.Body is not null) return rb.Body;
        }
        return null;
    }

    private PhysicsBody CreateOwnBody(Collider c)
    {
        var body = _jitter.CreateRigidBody();
        body.MotionType = MotionType.Static;
        var pb = new PhysicsBody(body, c.Transform, null, upright: c is CharacterController);
        body.Tag = pb;
        // A new body starts awake and would only fall asleep after a second of steps, its shapes
        // refreshed in the tree all that time; level geometry sleeps after its first step.
        if (pb.IsFixed) body.DeactivationTime = TimeSpan.Zero;
        _bodies.Add(pb);
        if (pb.Upright)
        {
            _movingBodies.Add(pb);
            _movers++;
            ReserveContacts();
        }
        return pb;
    }

    private void Attach(Collider c, PhysicsBody pb)
    {
        c.Body = pb;
        pb.Colliders.Add(c);
        pb.ShapesDirty = true;
        _structureDirty = true;
        // A new body may bring a rigid body whose object hears trigger calls.
        c.ListenersCheckedAt = int.MinValue;
        _movingListenersCheckedAt = int.MinValue;
    }

    private void Detach(Collider c)
    {
        var pb = c.Body!;
        pb.Colliders.Remove(c);
        c.Body = null;
        c.SyncedVersion = int.MinValue;
        c.Shape = null;
        c.PlacementDirty = false;
        if (pb.Rigidbody is null && pb.Colliders.Count == 0) RemoveBody(pb);
        else { pb.ShapesDirty = true; _structureDirty = true; }
    }

    private void RemoveBody(PhysicsBody pb)
    {
        if (pb.Removed) return;
        pb.Removed = true;
        if (pb.Rigidbody is not null || pb.Upright)
        {
            _movers--;
            _movingBodies.Remove(pb);
            _movingListenersCheckedAt = int.MinValue;
        }
        foreach (var s in pb.Shapes) _shapeOwners.Remove(s.ShapeId);
        pb.Shapes.Clear();
        _jitter.Remove(pb.Body);
        _bodies.Remove(pb);
    }

    private static void ApplyRigidbody(PhysicsBody pb)
    {
        var rb = pb.Rigidbody!;
        var body = pb.Body;
        var motion = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != motion) body.MotionType = motion;
        body.AffectedByGravity = rb.UseGravity;
        var axes = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (body.AllowedMotion != axes) body.AllowedMotion = axes;
        body.Damping = pb.Damping; // drag is ours, per second rather than per step: see PreStep
    }

    // ---- keeping Jitter2 in step with the transforms ---------------------------------------

    /// <summary>Brings every moved, added or changed collider into the physics world now.</summary>
    public void SyncTransforms()
    {
        if (_structureDirty)
        {
            for (int i = 0; i < _colliders.Count; i++) NoteColliderMove(_colliders[i]);
            for (int i = 0; i < _bodies.Count; i++) SyncBody(_bodies[i]);
        }
        else
        {
            // Only transforms that carry colliders or bodies report their moves; a level of
            // thousands of resting colliders costs nothing while a few things move.
            var moved = World.WatchedMoves;
            for (int i = 0; i < moved.Count; i++)
            {
                var comps = moved[i].GameObject.ComponentList;
                for (int k = 0; k < comps.Count; k++)
                    if (comps[k] is Collider { Body: not null } c) NoteColliderMove(c);
            }
            for (int i = 0; i < moved.Count; i++)
            {
                var comps = moved[i].GameObject.ComponentList;
                for (int k = 0; k < comps.Count; k++)
                {
                    var pb = comps[k] switch
                    {
                        Collider c => c.Body,
                        Rigidbody rb => rb.Body,
                        _ => null,
                    };
                    if (pb is not null && !pb.Removed) SyncBody(pb);
                }
            }
        }
        World.ClearWatchedMoves();
        _structureDirty = false;
        // Shapes join the tree one by one in scene order, which groups them badly (a terrain's
        // triangles above all); regroup once after a large batch. Queries get several times faster.
        if (_shapesSinceOptimize >= 256 && _shapesSinceOptimize * 4 >= _shapeOwners.Count)
        {
            _jitter.DynamicTree.Optimize(_treeRandom.NextDouble, 1, 1f, false);
            _shapesSinceOptimize = 0;
        }
    }

    private static void NoteColliderMove(Collider c)
    {
        var t = c.Transform;
        if (t.Version == c.SyncedVersion) return;
        c.SyncedVersion = t.Version;
        var pb = c.Body!;
        if (pb.ShapesDirty) return;
        // A faulted body kept its last good placements but lost its shapes; even a return to them rebuilds.
        // A new scale may change what the shape is made of (a mesh's triangles); it rebuilds too.
        if (pb.Faulted || t.LossyScale != c.PlacedScale) pb.ShapesDirty = true;
        else if (!PlacementChanged(c, pb)) return;
        // A part moving within its body (the hit boxes on a rider's bones) moves its own shape; the
        // body keeps its other shapes, and nothing is built anew while the set of shapes stays.
        else if (c.Shape is null) pb.ShapesDirty = true;
        else c.PlacementDirty = pb.PoseDirty = true;
    }

    private void SyncBody(PhysicsBody pb)
    {
        if (!pb.ShapesDirty && !pb.PoseDirty && pb.Owner.Version == pb.OwnerVersion) return;
        try
        {
            if (pb.ShapesDirty || pb.Faulted) RebuildShapes(pb);
            else
            {
                MoveToOwner(pb);
                if (pb.PoseDirty) PlaceMovedShapes(pb);
            }
            pb.Faulted = false;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or ArithmeticException)
        {
            // A broken pose or size (not a number, zero scale) leaves the body where it was.
            pb.ShapesDirty = false;
            pb.PoseDirty = false;
            pb.OwnerVersion = pb.Owner.Version;
            if (!pb.Faulted) World.Logger.Error($"Physics body of \"{pb.Owner.GameObject.Name}\" not updated: {ex.Message}");
            pb.Faulted = true;
        }
    }

    /// <summary>Cheap when nothing moved since the last sync: queries call it first.</summary>
    internal void EnsureSynced()
    {
        if (_structureDirty || World.WatchedMoves.Count > 0) SyncTransforms();
    }

    private static bool PlacementChanged(Collider c, PhysicsBody pb)
    {
        var t = c.Transform;
        if (ReferenceEquals(t, pb.Owner)) return false;
        var frame = pb.FrameRotation;
        var inv = Quaternion.Inverse(frame);
        var pos = Vector3.Transform(t.Position - pb.Owner.Position, inv);
        var rot = inv * t.Rotation;
        return !Near(pos, c.PlacedPosition) || MathF.Abs(Quaternion.Dot(rot, c.PlacedRotation)) < 0.999999f;
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    private void RebuildShapes(PhysicsBody pb)
    {
        pb.ShapesDirty = false;
        pb.PoseDirty = false;
        pb.Padded = false;
        foreach (var s in pb.Shapes) _shapeOwners.Remove(s.ShapeId);
        if (pb.Shapes.Count > 0) pb.Body.ClearShapes(MassInertiaUpdateMode.Preserve);
        pb.Shapes.Clear();

        var owner = pb.Owner;
        var ownerPos = owner.Position;
        var frame = pb.FrameRotation;
        var inv = Quaternion.Inverse(frame);
        foreach (var c in pb.Colliders)
        {
            c.Shape = null;
            c.BuildShapes(pb.Shapes, ownerPos, inv);
            NotePlacement(c, ownerPos, inv);
        }

        pb.Com = pb.Rigidbody is null ? Vector3.Zero : pb.Rigidbody.ExplicitCenterOfMass ?? ComputeCom(pb.Shapes);
        if (pb.Com != Vector3.Zero)
        {
            var shift = JitterMath.ToJ(pb.Com);
            foreach (var s in pb.Shapes)
                if (s is ColliderShape cs) cs.Translation -= shift;
        }
        if (pb.IsFixed) PlaceEmpty(pb);
        if (pb.Shapes.Count > 0) pb.Body.AddShapes(pb.Shapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in pb.Shapes) _shapeOwners[s.ShapeId] = ShapeOwner.Of(s)!;
        _shapesSinceOptimize += pb.Shapes.Count;

        if (pb.Rigidbody is { } rb)
        {
            ApplyRigidbody(pb);
            if (pb.Shapes.Count > 0) pb.Body.SetMassInertia(rb.Mass);
            else pb.Body.SetMassInertia(JSymmetricMatrix.Identity, rb.Mass, false);
        }
        // Level geometry went in placed; moving it again would take every shape out of the tree and back.
        if (pb.IsFixed) pb.OwnerVersion = pb.Owner.Version;
        else MoveToOwner(pb, force: true);
    }

    // Level geometry's shapes go into the tree where their body stands. Added first and moved
    // after, every shape of a loading map would land at the origin, where a new body starts, and
    // each one's overlap search would wade through all the others piled there: seconds on a map.
    // With no shapes yet, placing the body touches nothing in the tree.
    private static void PlaceEmpty(PhysicsBody pb)
    {
        var frame = pb.FrameRotation;
        pb.Body.Position = JitterMath.ToJ(pb.OriginFor(pb.Owner.Position, frame));
        pb.Body.Orientation = JitterMath.ToJ(frame);
    }

    private static void NotePlacement(Collider c, in Vector3 ownerPos, in Quaternion inv)
    {
        var t = c.Transform;
        c.PlacedScale = t.LossyScale;
        c.PlacedPosition = Vector3.Transform(t.Position - ownerPos, inv);
        c.PlacedRotation = inv * t.Rotation;
        c.SyncedVersion = t.Version;
        c.PlacementDirty = false;
    }

    /// <summary>Places anew the shapes of the colliders that moved within the body, after the body itself.</summary>
    private void PlaceMovedShapes(PhysicsBody pb)
    {
        pb.PoseDirty = false;
        var ownerPos = pb.Owner.Position;
        var inv = Quaternion.Inverse(pb.FrameRotation);
        var com = JitterMath.ToJ(pb.Com);
        var tree = _jitter.DynamicTree;
        bool solidMoved = false;
        foreach (var c in pb.Colliders)
        {
            if (!c.PlacementDirty) continue;
            var shape = c.Shape!;
            c.Placement(ownerPos, inv, out var translation, out var linear);
            shape.Place(translation - com, linear);
            NotePlacement(c, ownerPos, inv);
            // Queries and the trigger pass read the tree before the next step would refresh it.
            tree.Update(shape);
            solidMoved |= !c.IsTrigger;
        }
        if (solidMoved && pb.Rigidbody is { } rb) FollowMovedMass(pb, rb);
    }

    // A solid part that moved takes the centre of mass and the inertia with it, as a rebuild would;
    // a trigger weighs nothing, so the hit boxes of riders leave the body's mass as it was.
    private void FollowMovedMass(PhysicsBody pb, Rigidbody rb)
    {
        if (rb.ExplicitCenterOfMass is null)
        {
            var shift = ComputeCom(pb.Shapes); // from the body's origin, the centre of mass before the move
            if (shift != Vector3.Zero)
            {
                var j = JitterMath.ToJ(shift);
                foreach (var s in pb.Shapes)
                    if (s is ColliderShape cs) cs.Translation -= j;
                pb.Com += shift;
            }
        }
        if (pb.Shapes.Count > 0) pb.Body.SetMassInertia(rb.Mass);
        MoveToOwner(pb, force: true);
    }

    private static Vector3 ComputeCom(List<RigidBodyShape> shapes)
    {
        var sum = Vector3.Zero;
        float total = 0f;
        foreach (var s in shapes)
        {
            if (ShapeOwner.Of(s) is { IsTrigger: true }) continue;
            s.CalculateMassInertia(out _, out var com, out var mass);
            sum += JitterMath.ToV(com) * mass;
            total += mass;
        }
        return total > 0f ? sum / total : Vector3.Zero;
    }

    private void MoveToOwner(PhysicsBody pb, bool force = false)
    {
        if (!force && pb.Rigidbody is null && pb.Shapes.Count == 1 && pb.Shapes[0] is ColliderShape moving)
        {
            MoveShapeToOwner(pb, moving);
            return;
        }
        var body = pb.Body;
        var frame = pb.FrameRotation;
        var pos = JitterMath.ToJ(pb.OriginFor(pb.Owner.Position, frame));
        var rot = JitterMath.ToJ(frame);
        bool moved = force || body.Position != pos || body.Orientation != rot;
        // Before the move: the tree refreshes the shapes' boxes as the body's pose is set.
        if (moved && !pb.Padded && pb.Rigidbody is null) PadShapes(pb);
        if (force || body.Position != pos) body.Position = pos;
        if (force || body.Orientation != rot) body.Orientation = rot;
        pb.OwnerVersion = pb.Owner.Version;
        // Setting a new pose refreshes the body's shapes in the tree at once (a second refresh would
        // put every shape back again). A rebuild may set the pose it already had, with shapes moved
        // within the body: static and kinematic proxies would wait for a step to be refreshed.
        if (force && body.MotionType != MotionType.Dynamic)
        {
            var tree = _jitter.DynamicTree;
            foreach (var s in pb.Shapes) tree.Update(s);
        }
    }

    // A body without a rigid body carries its one collider's shape. Setting the body's pose makes
    // the tree take that shape out and put it back, with its pairs searched anew, however small the
    // move; moving the shape within the body instead leaves the tree alone while the shape stays in
    // the padded leaf the tree holds for it. Out of it, the body follows and its one refresh pads anew.
    private void MoveShapeToOwner(PhysicsBody pb, ColliderShape shape)
    {
        pb.OwnerVersion = pb.Owner.Version;
        if (!pb.Padded) PadShapes(pb);
        var body = pb.Body;
        var frame = JitterMath.ToQ(body.Orientation);
        var origin = JitterMath.ToV(body.Position);
        PlaceInBody(shape, origin, frame);
        if (InLeaf(shape)) return;
        shape.Repad();
        var to = pb.OriginFor(pb.Owner.Position, frame);
        if (to != origin)
        {
            PlaceInBody(shape, to, frame);
            body.Position = JitterMath.ToJ(to); // Jitter2 refreshes a static body's shapes in the tree as it is placed
            if (InLeaf(shape)) return;
        }
        _jitter.DynamicTree.Update(shape);
    }

    private bool InLeaf(ColliderShape shape)
    {
        var exact = shape.ExactBoundingBox();
        return _jitter.DynamicTree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(exact);
    }

    private static void PlaceInBody(ColliderShape shape, in Vector3 origin, in Quaternion frame)
    {
        var c = shape.Owner;
        if (c is CharacterController)
        {
            // Upright: only the centre offset and scale count (see its shape's build).
            var t = c.Transform;
            shape.Place(JitterMath.ToJ(t.Position + c.Center * t.LossyScale - origin));
            return;
        }
        c.Placement(origin, Quaternion.Inverse(frame), out var translation, out var linear);
        shape.Place(translation, linear);
    }

    /// <summary>How far the tree's box of a shape that moves without a rigid body reaches past it, in metres.</summary>
    internal const float MovingShapePadding = 0.5f;

    // A body without a rigid body that moves (a controller's capsule, a hit box on a bone) has no
    // velocity to widen its leaves by; padded, its shapes keep their leaves over many small moves.
    // Level geometry never moves and keeps exact boxes, which keep the queries over it quick.
    private static void PadShapes(PhysicsBody pb)
    {
        pb.Padded = true;
        foreach (var s in pb.Shapes)
            if (s is ColliderShape cs) cs.Padding = MovingShapePadding;
    }

    // ---- the step -------------------------------------------------------------------------

    protected internal override void OnFixedStepEnd()
    {
        float dt = World.Clock.FixedDeltaTime;
        CheckChangedGeometry();
        EnsureSynced();
        StepWheels(dt);
        for (int i = 0; i < _rigidbodies.Count; i++) PreStep(_rigidbodies[i], dt);
        _jitter.Step(dt, false);
        for (int i = 0; i < _rigidbodies.Count; i++) PostStep(_rigidbodies[i], dt);
        // The write-back moved whatever hangs below the bodies too: parts with bodies of their own
        // (a nested kinematic body, a mesh, a controller) follow before triggers and queries look.
        EnsureSynced();
        UpdateTriggers();
        UpdateCollisions();
    }

    private void CheckChangedGeometry()
    {
        for (int i = 0; i < _geometryColliders.Count; i++)
        {
            var c = _geometryColliders[i];
            if (c is MeshCollider { MeshChangedSinceBuild: true } or TerrainCollider { HeightsChangedSinceBuild: true })
                ShapeChanged(c);
        }
    }

    private static void PreStep(Rigidbody rb, float dt)
    {
        var pb = rb.Body!;
        var body = pb.Body;
        rb.PreStepVelocity = JitterMath.ToV(body.Velocity);
        if (rb.IsKinematic)
        {
            if (rb.MoveTarget is null && rb.RotateTarget is null) return;
            var frame = pb.Owner.Rotation;
            var targetRot = rb.RotateTarget ?? frame;
            var targetPos = rb.MoveTarget ?? pb.Owner.Position;
            var targetOrigin = targetPos + Vector3.Transform(pb.Com, targetRot);
            body.Velocity = JitterMath.ToJ((targetOrigin - JitterMath.ToV(body.Position)) / dt);
            var delta = Quaternion.Normalize(targetRot * Quaternion.Inverse(frame));
            if (delta.W < 0) delta = -delta;
            float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
            var axis = new Vector3(delta.X, delta.Y, delta.Z);
            body.AngularVelocity = axis.LengthSquared() > 1e-12f
                ? JitterMath.ToJ(Vector3.Normalize(axis) * (angle / dt))
                : JVector.Zero;
            return;
        }

        // Drag goes through Jitter2's damping (a fraction lost per step) rather than by writing the
        // velocity back each step: a body whose velocity is written every step may never fall asleep.
        var damping = (StepDamping(rb.Drag, dt), StepDamping(rb.AngularDrag, dt));
        if (pb.Damping != damping)
        {
            body.Damping = damping;
            pb.Damping = damping;
        }
        bool pushed = rb.PendingForce != Vector3.Zero || rb.PendingTorque != Vector3.Zero || rb.PendingAngularAcceleration != Vector3.Zero;
        if (!pushed) return;
        var v = rb.PreStepVelocity + rb.PendingForce / rb.Mass * dt;
        var w = JitterMath.ToV(body.AngularVelocity) +
                (Rigidbody.InverseInertiaTimes(body, rb.PendingTorque) + rb.PendingAngularAcceleration) * dt;
        rb.PendingForce = rb.PendingTorque = rb.PendingAngularAcceleration = Vector3.Zero;
        body.Velocity = JitterMath.ToJ(v);
        if (!rb.FreezeRotation) body.AngularVelocity = JitterMath.ToJ(w);
    }

    /// <summary>The share of velocity a drag per second takes in one step: v becomes v / (1 + drag × dt).</summary>
    private static float StepDamping(float drag, float dt) => drag > 0f ? 1f - 1f / (1f + drag * dt) : 0f;

    private static void PostStep(Rigidbody rb, float dt)
    {
        var pb = rb.Body!;
        var body = pb.Body;
        var t = pb.Owner;
        if (rb.IsKinematic)
        {
            if (rb.MoveTarget is null && rb.RotateTarget is null)
            {
                if (body.IsActive && (body.Velocity != JVector.Zero || body.AngularVelocity != JVector.Zero)) WriteBack(pb);
                return;
            }
            var rot = rb.RotateTarget ?? t.Rotation;
            var pos = rb.MoveTarget ?? t.Position;
            rb.MoveTarget = null;
            rb.RotateTarget = null;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.Position = JitterMath.ToJ(pos + Vector3.Transform(pb.Com, rot));
            body.Orientation = JitterMath.ToJ(rot);
            t.SetPositionAndRotation(pos, rot);
            MarkCarriedSynced(pb);
            return;
        }
        if (!body.IsActive)
        {
            // Put down on its wheels, it sleeps standing still: the step's gravity, which its springs
            // would have met in the next, is not left in its velocity.
            if (pb.SleepSteps > 0) body.Velocity = body.AngularVelocity = JVector.Zero;
            pb.SleepSteps = 0;
            return;
        }
        // Put to sleep, it still steps until the physics takes it out: it stands where it was put
        // down. Still awake after that, something woke it.
        if (pb.SleepSteps > 0 && --pb.SleepSteps > 0) return;
        WriteBack(pb);
        if (rb.GroundedWheels > 0) RestOnWheels(rb, pb, dt);
    }

    /// <summary>Slower than this (metres and radians a second) a body on its wheels counts as at rest.</summary>
    public const float WheelRestSpeed = 0.05f;

    // A body on its wheels has its springs' and tyres' forces written into its velocity every step,
    // which keeps the physics from ever finding it at rest: it is put to sleep here once it has
    // stood still for as long as any resting body waits. Its wheels rest with it (see StepWheels).
    private static void RestOnWheels(Rigidbody rb, PhysicsBody pb, float dt)
    {
        var body = pb.Body;
        bool still = body.Velocity.LengthSquared() < WheelRestSpeed * WheelRestSpeed
                     && body.AngularVelocity.LengthSquared() < WheelRestSpeed * WheelRestSpeed;
        pb.RestSeconds = still ? pb.RestSeconds + dt : 0f;
        if (pb.RestSeconds < body.DeactivationTime.TotalSeconds) return;
        pb.RestSeconds = 0f;
        rb.Sleep();
    }

    private static void WriteBack(PhysicsBody pb)
    {
        var body = pb.Body;
        var rot = Quaternion.Normalize(JitterMath.ToQ(body.Orientation));
        var pos = JitterMath.ToV(body.Position) - Vector3.Transform(pb.Com, rot);
        pb.Owner.SetPositionAndRotation(pos, rot);
        MarkCarriedSynced(pb);
    }

    private static void MarkCarriedSynced(PhysicsBody pb)
    {
        pb.OwnerVersion = pb.Owner.Version;
        foreach (var c in pb.Colliders) c.SyncedVersion = c.Transform.Version;
    }

    protected internal override void OnDispose()
    {
        // Objects a stopping session destroys after this still leave the world; there is nothing left to leave.
        _disposed = true;
        _jitter.Dispose();
    }

    internal Collider? OwnerOfShape(ulong shapeId) => _shapeOwners.GetValueOrDefault(shapeId);
}
