using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Duskvale.Engine;

/// <summary>
/// An upright capsule moved only by <see cref="Move"/>: it slides along what it runs into, climbs
/// ledges up to <see cref="StepOffset"/>, walks slopes up to <see cref="SlopeLimit"/> and slides
/// down steeper ones. It never pushes bodies; each contact is reported to the object's components
/// through OnControllerColliderHit.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSlides = 4;
    private float _height = 2f;
    private float _radius = 0.5f;

    /// <summary>Total height, caps included.</summary>
    public float Height
    {
        get => _height;
        set { if (_height == value) return; _height = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ShapeChanged(); }
    }

    /// <summary>Highest ledge the controller walks up without a jump.</summary>
    public float StepOffset = 0.3f;

    /// <summary>Steepest walkable slope in degrees.</summary>
    public float SlopeLimit = 45f;

    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth = 0.02f;

    /// <summary>Moves shorter than this do nothing.</summary>
    public float MinMoveDistance = 0.001f;

    [NotCloned] private CollisionFlags _flags;
    [NotCloned] private Vector3 _velocity;
    [NotCloned] private ControllerColliderHit? _hit = new();
    [NotCloned] private Vector3 _groundNormal;
    [NotCloned] private float _groundPointY;

    /// <summary>The controller stood on something at the end of its last move.</summary>
    public bool IsGrounded => (_flags & CollisionFlags.Below) != 0;

    /// <summary>Where the last move touched something.</summary>
    public CollisionFlags CollisionFlags => _flags;

    /// <summary>Velocity of the last move (distance moved over the frame or step time).</summary>
    public Vector3 Velocity => _velocity;

    internal override bool IsStaticForContacts => false;

    private float ScaledRadius
    {
        get { var s = Transform.LossyScale; return Positive(_radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z))); }
    }

    private float ScaledHeight => MathF.Abs(_height * Transform.LossyScale.Y);

    /// <summary>Half the straight middle part of the capsule.</summary>
    private float HalfLength(float radius) => MathF.Max(0f, ScaledHeight * 0.5f - radius);

    internal override RigidBodyShape CreatePrimitive()
    {
        float r = ScaledRadius;
        return new CapsuleShape(r, 2f * HalfLength(r));
    }

    internal override void BuildShapes(List<RigidBodyShape> into, in Vector3 framePosition, in Quaternion frameRotationInverse)
    {
        // Upright whatever the object's rotation: only the centre offset and scale count.
        var t = Transform;
        var offset = Center * t.LossyScale;
        into.Add(new ColliderShape(this, CreatePrimitive(), JitterMath.ToJ(offset), JMatrix.Identity));
    }

    private Vector3 CapsuleCenter => Transform.Position + Center * Transform.LossyScale;

    /// <summary>
    /// Moves by <paramref name="motion"/> (world space), sliding along what it hits, and returns
    /// where it touched. Also sets <see cref="IsGrounded"/> and <see cref="Velocity"/>.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var world = World;
        var physics = Physics;
        if (world is null || physics is null || Body is null) return CollisionFlags.None;
        float length2 = motion.LengthSquared();
        if (!float.IsFinite(length2) || length2 < MinMoveDistance * MinMoveDistance) return CollisionFlags.None;

        physics.EnsureSynced();
        var start = CapsuleCenter;
        bool wasGrounded = IsGrounded;
        var flags = TryMove(physics, start, motion, wasGrounded ? StepOffset : 0f, out var end);
        float feet = start.Y - HalfLength(ScaledRadius) - ScaledRadius;
        if (flags.Stepped && end.Y > start.Y + 1e-4f &&
            (TooSteep(_groundNormal) || _groundPointY - feet > StepOffset + 1e-3f))
        {
            // The step carried us onto something too steep or too high to stand on: walk again without it.
            flags = TryMove(physics, start, motion, 0f, out end);
        }
        _flags = flags.Flags;

        Transform.Position += end - start;
        physics.MoveControllerBody(this);

        float dt = world.Clock.DeltaTime;
        _velocity = dt > 0f ? (end - start) / dt : Vector3.Zero;
        DeliverHits();
        return _flags;
    }

    private readonly record struct MoveResult(CollisionFlags Flags, bool Stepped);

    private MoveResult TryMove(PhysicsWorld physics, Vector3 start, Vector3 motion, float stepOffset, out Vector3 position)
    {
        _pendingHits?.Clear();
        _groundNormal = Vector3.Zero;
        _groundPointY = float.NegativeInfinity;
        var flags = CollisionFlags.None;
        position = physics.Depenetrate(this, start, SkinWidth);
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        float up = MathF.Max(motion.Y, 0f);
        float down = MathF.Max(-motion.Y, 0f);
        float lift = horizontal.LengthSquared() > 0f ? stepOffset : 0f;
        bool wayClear = false;
        if (lift > 0f)
        {
            // Nothing in the way at foot level: no step needed, which saves the climb and half the fall.
            float dist = horizontal.Length();
            wayClear = !physics.SweepCapsule(this, position, horizontal / dist, dist + SkinWidth, out _);
            if (wayClear) lift = 0f;
        }

        // Up: the wished climb plus the step lift, stopped by a ceiling.
        float lifted = 0f;
        if (up + lift > 0f)
        {
            float moved = SweepStraight(physics, ref position, Vec.Up, up + lift, out bool hitCeiling);
            if (hitCeiling && up > 0f && moved < up + lift - 1e-5f) flags |= CollisionFlags.Above;
            lifted = MathF.Min(lift, moved);
        }

        // Sideways: slide along walls; walls stay walls however they lean, so the height never changes here.
        // When nothing rose, the check above was this very sweep and found the way clear: just go.
        if (wayClear && up <= 0f) position += horizontal;
        else if (horizontal.LengthSquared() > 0f) flags |= SlideSideways(physics, ref position, horizontal);

        // Down: undo the lift, then fall; land on walkable ground, slide along steep ground.
        float drop = lifted + down;
        if (drop > 0f) flags |= SlideDown(physics, ref position, drop);
        return new MoveResult(flags, lifted > 0f);
    }

    private float SweepStraight(PhysicsWorld physics, ref Vector3 position, Vector3 dir, float distance, out bool hit)
    {
        hit = physics.SweepCapsule(this, position, dir, distance + SkinWidth, out var h);
        float moved = hit ? MathF.Max(0f, h.Distance - SkinWidth) : distance;
        moved = MathF.Min(moved, distance);
        if (hit) QueueHit(h, h.Normal, dir, moved);
        position += dir * moved;
        return moved;
    }

    private CollisionFlags SlideSideways(PhysicsWorld physics, ref Vector3 position, Vector3 motion)
    {
        var flags = CollisionFlags.None;
        var remaining = motion;
        var firstDir = Vec.Normalized(motion);
        for (int i = 0; i < MaxSlides && remaining.LengthSquared() > 1e-10f; i++)
        {
            float dist = remaining.Length();
            var dir = remaining / dist;
            if (!physics.SweepCapsule(this, position, dir, dist + SkinWidth, out var h))
            {
                position += remaining;
                break;
            }
            float moved = MathF.Min(dist, MathF.Max(0f, h.Distance - SkinWidth));
            position += dir * moved;
            QueueHit(h, h.Normal, dir, moved);
            flags |= FlagFor(h.Point, position);
            var wall = Vec.Normalized(new Vector3(h.Normal.X, 0f, h.Normal.Z));
            remaining = dir * (dist - moved);
            if (wall == Vector3.Zero) break;
            remaining -= wall * Vector3.Dot(remaining, wall);
            if (Vector3.Dot(remaining, firstDir) <= 0f) break; // never slide back the way we came
        }
        return flags;
    }

    private CollisionFlags SlideDown(PhysicsWorld physics, ref Vector3 position, float distance)
    {
        var flags = CollisionFlags.None;
        var remaining = Vec.Down * distance;
        for (int i = 0; i < MaxSlides && remaining.LengthSquared() > 1e-10f; i++)
        {
            float dist = remaining.Length();
            var dir = remaining / dist;
            if (!physics.SweepCapsule(this, position, dir, dist + SkinWidth, out var h))
            {
                position += remaining;
                break;
            }
            float moved = MathF.Min(dist, MathF.Max(0f, h.Distance - SkinWidth));
            position += dir * moved;
            var surface = SurfaceNormal(physics, h);
            QueueHit(h, surface, dir, moved);
            flags |= FlagFor(h.Point, position);
            _groundPointY = MathF.Max(_groundPointY, h.Point.Y);
            if (surface.Y > _groundNormal.Y) _groundNormal = surface;
            remaining = dir * (dist - moved);
            if (!TooSteep(surface)) break; // standing
            // Too steep: the rest of the fall runs along the slope.
            remaining -= h.Normal * Vector3.Dot(remaining, h.Normal);
            if (remaining.Y >= 0f) break;
        }
        return flags;
    }

    private bool TooSteep(Vector3 normal) => normal.Y < MathF.Cos(SlopeLimit * Mathx.Deg2Rad) - 1e-4f;

    /// <summary>
    /// The face under a contact: an edge hit gives a tilted contact normal, so probe the ground just
    /// inside the edge to tell a ledge top from a steep slope.
    /// </summary>
    private Vector3 SurfaceNormal(PhysicsWorld physics, in RaycastHit h)
    {
        var inward = Vec.Normalized(new Vector3(-h.Normal.X, 0f, -h.Normal.Z));
        var probe = h.Point + inward * 0.01f + Vec.Up * 0.05f;
        if (physics.Raycast(probe, Vec.Down, 0.1f, Engine.Physics.AllLayers, Body!.Body, out var g) && g.Collider == h.Collider)
            return g.Normal;
        return h.Normal;
    }

    private CollisionFlags FlagFor(Vector3 contact, Vector3 center)
    {
        float r = ScaledRadius;
        float half = HalfLength(r);
        float dy = contact.Y - center.Y;
        if (dy < -half - r * 0.1f) return CollisionFlags.Below;
        if (dy > half + r * 0.1f) return CollisionFlags.Above;
        return CollisionFlags.Sides;
    }

    // Hits are reported after the move has settled, so handlers see the final position. A move
    // queues at most one hit going up and one per slide sideways and down, so the list never grows
    // past its first size.
    private const int MaxQueuedHits = 1 + 2 * MaxSlides;
    // Made with the controller: a body's first hit (its landing) comes mid-round.
    [NotCloned] private List<(RaycastHit Hit, Vector3 Surface, Vector3 Dir, float Length)>? _pendingHits = new(MaxQueuedHits);

    private void QueueHit(in RaycastHit h, Vector3 surface, Vector3 dir, float moved) => (_pendingHits ??= new(MaxQueuedHits)).Add((h, surface, dir, moved));

    private void DeliverHits()
    {
        if (_pendingHits is null || _pendingHits.Count == 0) return;
        _hit ??= new ControllerColliderHit();
        var comps = GameObject.ComponentList;
        for (int k = 0; k < _pendingHits.Count; k++)
        {
            var (h, surface, dir, len) = _pendingHits[k];
            _hit.Controller = this;
            _hit.Collider = h.Collider;
            _hit.Point = h.Point;
            _hit.Normal = h.Normal;
            _hit.SurfaceNormal = surface;
            _hit.MoveDirection = dir;
            _hit.MoveLength = len;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.Awoken || c.DestroyedFlag) continue;
                try { c.CallOnControllerColliderHit(_hit); }
                catch (Exception ex) { World!.LogCallbackException(c, "OnControllerColliderHit", ex); }
            }
        }
        _pendingHits.Clear();
    }
}
