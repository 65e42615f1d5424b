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
    [NotCloned] private readonly ControllerColliderHit _hit = new();
    [NotCloned] private Vector3 _groundNormal;
    [NotCloned] private float _groundPointY;

    // What the last move left behind, so the next one can skip what cannot have changed. The capsule
    // is known clear of everything where the last move ended when none of its sweeps met anything
    // but walkable ground under the fall; it rests when that ground was met and still stands as it
    // was. Both hold only while the capsule stays where it was, keeps its shape and nothing pushes on it.
    [NotCloned] private bool _endedClear;
    [NotCloned] private Vector3 _endCenter;
    [NotCloned] private Vector3 _endShape;
    [NotCloned] private PhysicsBody? _endBody;
    [NotCloned] private Collider? _restGround;
    [NotCloned] private PhysicsBody? _restGroundBody;
    [NotCloned] private int _restGroundVersion;
    [NotCloned] private (RaycastHit Hit, Vector3 Surface) _restHit;
    // Set by the down slide: the capsule came to stand against the ground with its first sweep, out of its push-out's reach.
    [NotCloned] private bool _landedClear;
    [NotCloned] private RaycastHit _landing;
    [NotCloned] private Vector3 _landingSurface;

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

        var center = CapsuleCenter;
        bool unchanged = center == _endCenter && ReferenceEquals(Body, _endBody) && CurrentShape == _endShape && !Pushed();
        if (unchanged && motion.X == 0f && motion.Z == 0f && motion.Y < 0f && StillStanding())
            return StayAtRest();

        physics.EnsureSynced();
        // Where the last move left the capsule clear, nothing can be in it to push out of.
        var start = unchanged && _endedClear ? center : physics.Depenetrate(this, center, SkinWidth);
        bool wasGrounded = IsGrounded;
        var flags = TryMove(physics, start, motion, wasGrounded ? StepOffset : 0f, out var end);
        float feet = center.Y - HalfLength(ScaledRadius) - ScaledRadius;
        if (flags.Stepped && end.Y > center.Y + 1e-4f &&
            (TooSteep(_groundNormal) || _groundPointY - feet > StepOffset + 1e-3f))
        {
            // The step carried us onto something too steep or too high to stand on: walk again without it.
            flags = TryMove(physics, start, motion, 0f, out end);
        }
        _flags = flags.Flags;

        if (end != center)
        {
            Transform.Position += end - center;
            physics.MoveControllerBody(this);
        }
        else KeepContactsAsMoved();
        NoteEnd(flags);

        float dt = world.Clock.DeltaTime;
        _velocity = dt > 0f ? (end - center) / dt : Vector3.Zero;
        DeliverHits();
        return _flags;
    }

    // Radius, height and centre height of the capsule as it stands now.
    private Vector3 CurrentShape => new(ScaledRadius, ScaledHeight, Center.Y * Transform.LossyScale.Y);

    // A rigid body leaning on the capsule may have pushed into it since the last move.
    private bool Pushed() => Body!.Body.Contacts.Count > 0;

    // Placing the body anew drops the contacts the physics found on it. A capsule that stays put
    // drops them too, so bodies meet a standing character as they meet a moving one.
    private void KeepContactsAsMoved()
    {
        var body = Body!.Body;
        if (body.Contacts.Count > 0) body.ClearContactCache();
    }

    // The ground the last move stood on is still there, unmoved.
    private bool StillStanding()
    {
        var ground = _restGround;
        return ground is not null && ground.Body is { } body && ReferenceEquals(body, _restGroundBody) &&
               ground.Transform.Version == _restGroundVersion;
    }

    // Pushed down onto the same ground from the same place, a move would meet it at its skin again
    // and go nowhere: report that contact once more without asking the physics.
    private CollisionFlags StayAtRest()
    {
        _flags = CollisionFlags.Below;
        _velocity = Vector3.Zero;
        KeepContactsAsMoved();
        QueueHit(_restHit.Hit, _restHit.Surface, Vec.Down, 0f);
        DeliverHits();
        return _flags;
    }

    private void NoteEnd(MoveResult result)
    {
        _endCenter = CapsuleCenter;
        _endShape = CurrentShape;
        _endBody = Body;
        _endedClear = result.Clear;
        _restGround = null;
        if (!result.Clear || !_landedClear || _flags != CollisionFlags.Below) return;
        var ground = _landing.Collider;
        _restGround = ground;
        _restGroundBody = ground.Body;
        _restGroundVersion = ground.Transform.Version;
        _restHit = (_landing, _landingSurface);
    }

    /// <summary>Clear: no sweep met anything but walkable ground at the end of the fall.</summary>
    private readonly record struct MoveResult(CollisionFlags Flags, bool Stepped, bool Clear);

    private MoveResult TryMove(PhysicsWorld physics, Vector3 start, Vector3 motion, float stepOffset, out Vector3 position)
    {
        _pendingHits.Clear();
        _groundNormal = Vector3.Zero;
        _groundPointY = float.NegativeInfinity;
        _landedClear = false;
        var flags = CollisionFlags.None;
        position = start;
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
        bool clear = true;
        if (up + lift > 0f)
        {
            float moved = SweepStraight(physics, ref position, Vec.Up, up + lift, out bool hitCeiling);
            if (hitCeiling && up > 0f && moved < up + lift - 1e-5f) flags |= CollisionFlags.Above;
            lifted = MathF.Min(lift, moved);
            clear = !hitCeiling;
        }

        // Sideways: slide along walls; walls stay walls however they lean, so the height never changes here.
        // When nothing rose, the check above was this very sweep and found the way clear: just go.
        if (wayClear && up <= 0f) position += horizontal;
        else if (horizontal.LengthSquared() > 0f)
        {
            int queued = _pendingHits.Count;
            flags |= SlideSideways(physics, ref position, horizontal);
            clear &= _pendingHits.Count == queued;
        }

        // Down: undo the lift, then fall; land on walkable ground, slide along steep ground.
        float drop = lifted + down;
        if (drop > 0f)
        {
            int queued = _pendingHits.Count;
            flags |= SlideDown(physics, ref position, drop);
            int met = _pendingHits.Count - queued;
            clear &= met == 0 || (met == 1 && _landedClear);
        }
        return new MoveResult(flags, lifted > 0f, clear);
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
            if (!physics.SweepCapsule(this, position, dir, dist + SkinWidth, out var h, out bool onFace))
            {
                position += remaining;
                break;
            }
            float moved = MathF.Min(dist, MathF.Max(0f, h.Distance - SkinWidth));
            position += dir * moved;
            var surface = onFace || h.Normal.Y >= FlatNormalY ? h.Normal : SurfaceNormal(physics, h);
            QueueHit(h, surface, dir, moved);
            flags |= FlagFor(h.Point, position);
            _groundPointY = MathF.Max(_groundPointY, h.Point.Y);
            if (surface.Y > _groundNormal.Y) _groundNormal = surface;
            remaining = dir * (dist - moved);
            if (!TooSteep(surface))
            {
                // Standing. Stopped by the first sweep, the gap left along the fall keeps the capsule
                // out of reach of the ground's push-out when the contact faces up steeply enough.
                float gap = h.Distance - moved;
                if (i == 0 && moved < dist && gap * h.Normal.Y > SkinWidth * 0.5f + ClearMargin)
                {
                    _landedClear = true;
                    _landing = h;
                    _landingSurface = surface;
                }
                break;
            }
            // Too steep: the rest of the fall runs along the slope.
            remaining -= h.Normal * Vector3.Dot(remaining, h.Normal);
            if (remaining.Y >= 0f) break;
        }
        return flags;
    }

    // A contact facing straight up lies on a flat top, not on an edge: no probe for the face under it.
    private const float FlatNormalY = 0.9999f;

    // Beyond the push-out's own reach (half the skin) and its tolerance, with some to spare.
    private const float ClearMargin = 2e-3f;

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
    [NotCloned] private readonly List<(RaycastHit Hit, Vector3 Surface, Vector3 Dir, float Length)> _pendingHits = new(MaxQueuedHits);

    private void QueueHit(in RaycastHit h, Vector3 surface, Vector3 dir, float moved) => _pendingHits.Add((h, surface, dir, moved));

    private void DeliverHits()
    {
        if (_pendingHits.Count == 0) return;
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
