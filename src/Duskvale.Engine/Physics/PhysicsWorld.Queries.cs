using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Duskvale.Engine;

public sealed partial class PhysicsWorld
{
    private const int MaxBufferedHits = 256;

    // Query state read by the cached filter delegates (queries run on the world's one thread).
    private int _qMask;
    private bool _qTriggers;
    private JRigidBody? _qIgnoreBody;
    private Vector3 _qOrigin, _qDirection;
    private float _qMaxDistance;
    private int _qStamp;
    private DynamicTree.RayCastFilterPre _acceptRay = null!;
    private DynamicTree.RayCastFilterPost _outsideRay = null!;
    private DynamicTree.RayCastFilterPost _collectRay = null!;
    private DynamicTree.SweepCastFilterPre _acceptSweep = null!;
    private DynamicTree.SweepCastFilterPost _separateSweep = null!;
    private readonly List<RaycastHit> _hitBuffer = new();
    private readonly List<RaycastHit> _hitBuffer2 = new();
    private readonly RaycastHit[] _spanHits = new RaycastHit[MaxBufferedHits];
    private readonly Collider[] _spanColliders = new Collider[MaxBufferedHits];
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<Collider> _overlapBuffer = new();

    private void InitQueries()
    {
        _acceptRay = Accept;
        _acceptSweep = Accept;
        _outsideRay = static r => r.Normal.X != 0f || r.Normal.Y != 0f || r.Normal.Z != 0f;
        _collectRay = CollectRayHit;
        _separateSweep = static r => r.Lambda > 0f;
    }

    /// <summary>Queries asked of this world so far: rays, casts, overlaps and controller sweeps (for tests and tools).</summary>
    public int Queries { get; private set; }

    private void BeginQuery(int layerMask, QueryTriggerInteraction triggers, JRigidBody? ignore = null)
    {
        Queries++;
        EnsureSynced();
        _qMask = layerMask;
        _qTriggers = triggers == QueryTriggerInteraction.Collide ||
                     (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        _qIgnoreBody = ignore;
    }

    private bool Accept(IDynamicTreeProxy proxy)
    {
        var c = ShapeOwner.Of(proxy);
        if (c is null) return false;
        if ((_qMask & (1 << c.GameObject.Layer)) == 0) return false;
        if (!_qTriggers && c.IsTrigger) return false;
        return _qIgnoreBody is null || !ReferenceEquals(((RigidBodyShape)proxy).RigidBody, _qIgnoreBody);
    }

    // ---- rays -----------------------------------------------------------------------------

    /// <summary>The nearest hit along a ray; a ray starting inside a collider does not report it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        BeginQuery(layerMask, triggers);
        return RaycastCore(origin, direction, maxDistance, out hit);
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, JRigidBody? ignore, out RaycastHit hit)
    {
        BeginQuery(layerMask, QueryTriggerInteraction.Ignore, ignore);
        return RaycastCore(origin, direction, maxDistance, out hit);
    }

    // A ray through the shared edge of two mesh triangles can slip between them (their tests are
    // not watertight); a terrain is full of such edges under every "drop to the ground" ray. A missed
    // ray is tried once more from a point a fraction of a millimetre to the side.
    private static readonly Vector3 EdgeNudge = new(3.7e-4f, 1.3e-4f, 6.1e-4f);

    private bool RaycastCore(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var dir = Vec.Normalized(direction);
        if (dir == Vector3.Zero || !(maxDistance > 0f)) return false;
        var o = JitterMath.ToJ(origin);
        var d = JitterMath.ToJ(dir);
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        var tree = _jitter.DynamicTree;
        if (!tree.RayCast(o, d, max, _acceptRay, null, out var proxy, out var normal, out var lambda))
        {
            o = JitterMath.ToJ(origin + EdgeNudge);
            if (!tree.RayCast(o, d, max, _acceptRay, null, out proxy, out normal, out lambda)) return false;
        }
        // A zero normal means the ray starts inside that collider: look again past such hits. Rare,
        // and a post filter on every query would slow the common case.
        if (normal.X == 0f && normal.Y == 0f && normal.Z == 0f &&
            !tree.RayCast(o, d, max, _acceptRay, _outsideRay, out proxy, out normal, out lambda))
            return false;
        hit.Collider = ShapeOwner.Of(proxy)!;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = JitterMath.ToV(normal);
        return true;
    }

    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit,
        int layerMask = Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        float len = d.Length();
        if (len <= 0f) { hit = default; return false; }
        return Raycast(start, d, out hit, len, layerMask, triggers);
    }

    /// <summary>
    /// Every collider along a ray, nearest first, one hit per collider. Clears and fills
    /// <paramref name="results"/>; returns the count.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        BeginQuery(layerMask, triggers);
        var dir = Vec.Normalized(direction);
        if (dir == Vector3.Zero || !(maxDistance > 0f)) return 0;
        _qOrigin = origin;
        _qDirection = dir;
        _qMaxDistance = maxDistance;
        _qStamp++;
        _hitBuffer.Clear();
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        // The collecting filter rejects every hit, so the tree walks the whole ray.
        _jitter.DynamicTree.RayCast(JitterMath.ToJ(origin), JitterMath.ToJ(dir), max, _acceptRay, _collectRay, out _, out _, out _);
        SortByDistance(_hitBuffer);
        results.AddRange(_hitBuffer);
        return results.Count;
    }

    /// <summary>
    /// Like the list form but into a buffer the physics world reuses: valid until the next query, at
    /// most 256 hits.
    /// </summary>
    public ReadOnlySpan<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        int n = RaycastAll(origin, direction, _hitBuffer2, maxDistance, layerMask, triggers);
        n = Math.Min(n, MaxBufferedHits);
        for (int i = 0; i < n; i++) _spanHits[i] = _hitBuffer2[i];
        return _spanHits.AsSpan(0, n);
    }

    private bool CollectRayHit(DynamicTree.RayCastResult r)
    {
        if (r.Normal.X == 0f && r.Normal.Y == 0f && r.Normal.Z == 0f) return false; // started inside
        if (r.Lambda > _qMaxDistance) return false;
        var c = ShapeOwner.Of(r.Entity)!;
        if (c.QueryStamp == _qStamp)
        {
            // Mesh colliders answer per triangle: keep the nearest.
            if (_hitBuffer[c.QueryIndex].Distance <= r.Lambda) return false;
            _hitBuffer[c.QueryIndex] = MakeHit(c, r.Lambda, r.Normal);
            return false;
        }
        c.QueryStamp = _qStamp;
        c.QueryIndex = _hitBuffer.Count;
        _hitBuffer.Add(MakeHit(c, r.Lambda, r.Normal));
        return false;
    }

    private RaycastHit MakeHit(Collider c, float lambda, in JVector normal) => new()
    {
        Collider = c,
        Distance = lambda,
        Point = _qOrigin + _qDirection * lambda,
        Normal = JitterMath.ToV(normal),
    };

    private static void SortByDistance(List<RaycastHit> hits)
    {
        // Insertion sort: few hits, stable, no delegate.
        for (int i = 1; i < hits.Count; i++)
        {
            var h = hits[i];
            int j = i - 1;
            while (j >= 0 && hits[j].Distance > h.Distance) { hits[j + 1] = hits[j]; j--; }
            hits[j + 1] = h;
        }
    }

    // ---- spheres --------------------------------------------------------------------------

    /// <summary>
    /// Sweeps a sphere along a direction and reports the first collider it touches; colliders the
    /// sphere already overlaps at the start are not reported.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        BeginQuery(layerMask, triggers);
        var dir = Vec.Normalized(direction);
        if (dir == Vector3.Zero || !(maxDistance > 0f) || !(radius > 0f)) return false;
        var o = JitterMath.ToJ(origin);
        var d = JitterMath.ToJ(dir);
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!_jitter.DynamicTree.SweepCastSphere(radius, in o, in d, max, _acceptSweep, _separateSweep,
                out var proxy, out _, out var pointB, out var normal, out var lambda))
            return false;
        hit.Collider = ShapeOwner.Of(proxy)!;
        hit.Distance = lambda;
        hit.Point = JitterMath.ToV(pointB);
        hit.Normal = -Vec.Normalized(JitterMath.ToV(normal));
        return true;
    }

    /// <summary>Colliders touching or inside a sphere; clears and fills <paramref name="results"/>.</summary>
    public int OverlapSphere(Vector3 position, float radius, List<Collider> results,
        int layerMask = Engine.Physics.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        BeginQuery(layerMask, triggers);
        OverlapSphereCore(position, radius, results, firstOnly: false);
        return results.Count;
    }

    /// <summary>Like the list form but into a reused buffer, valid until the next query (at most 256).</summary>
    public ReadOnlySpan<Collider> OverlapSphere(Vector3 position, float radius,
        int layerMask = Engine.Physics.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        int n = Math.Min(OverlapSphere(position, radius, _overlapBuffer, layerMask, triggers), MaxBufferedHits);
        for (int i = 0; i < n; i++) _spanColliders[i] = _overlapBuffer[i];
        return _spanColliders.AsSpan(0, n);
    }

    public bool CheckSphere(Vector3 position, float radius,
        int layerMask = Engine.Physics.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        BeginQuery(layerMask, triggers);
        _overlapBuffer.Clear();
        OverlapSphereCore(position, radius, _overlapBuffer, firstOnly: true);
        return _overlapBuffer.Count > 0;
    }

    private void OverlapSphereCore(Vector3 position, float radius, List<Collider> results, bool firstOnly)
    {
        if (!(radius >= 0f)) return;
        var center = JitterMath.ToJ(position);
        var ext = new JVector(radius);
        var box = new JBoundingBox(center - ext, center + ext);
        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        _jitter.DynamicTree.Query(ref sink, in box);
        _qStamp++;
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var identity = JQuaternion.Identity;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var proxy = _candidates[i];
            if (!Accept(proxy)) continue;
            var c = ShapeOwner.Of(proxy)!;
            if (c.QueryStamp == _qStamp) continue;
            var shape = (RigidBodyShape)proxy;
            var body = shape.RigidBody;
            var pos = body.Position;
            var rot = body.Orientation;
            if (!NarrowPhase.Overlap(in sphere, in shape, in identity, in rot, in center, in pos)) continue;
            c.QueryStamp = _qStamp;
            results.Add(c);
            if (firstOnly) return;
        }
    }

    /// <summary>Every tree proxy whose box overlaps <paramref name="box"/> (world space).</summary>
    internal void QueryBox(in JBoundingBox box, List<IDynamicTreeProxy> into)
    {
        into.Clear();
        var sink = new ProxySink(into);
        var b = box;
        _jitter.DynamicTree.Query(ref sink, in b);
    }

    private struct ProxySink : ISink<IDynamicTreeProxy>
    {
        private readonly List<IDynamicTreeProxy> _list;
        public ProxySink(List<IDynamicTreeProxy> list) => _list = list;
        public void Add(in IDynamicTreeProxy item) => _list.Add(item);
    }
}
