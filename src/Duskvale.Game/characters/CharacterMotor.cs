using System.Numerics;
using Duskvale.Engine;
using Preset = Duskvale.Game.Characters.MotorPreset;

namespace Duskvale.Game.Characters;

/// <summary>
/// Moves a character's capsule controller from a wished direction and a jump button: ground and air
/// acceleration inside a speed ellipse, slowing uphill, sliding off steep ground, jumps that rise
/// higher while the button is held, gravity with a fall-speed cap, riding moving platforms and
/// climbing. It tells its object "OnJump", "OnFall" and "OnLand". On a copy nobody drives here
/// (<see cref="isEnabled"/> off) it only tests whether ground lies below.
/// </summary>
public partial class CharacterMotor : Component
{
    public bool canControl = true;
    /// <summary>Full simulation on this copy; the character core sets it every frame.</summary>
    public bool isEnabled = true;
    public float boostMults = 1f;
    public float maxForwardSpeed = 5f;
    public float maxSidewaysSpeed = 5f;
    public float maxBackwardsSpeed = 5f;
    /// <summary>Capsule shape per body state, chosen by <see cref="MovementIndex"/>.</summary>
    public Preset[] MotorPreset = { new Preset() };
    public int MovementIndex;
    public bool useFixedUpdate = true;
    /// <summary>Speed factor by the slope angle (degrees) of the current velocity: uphill is slower.</summary>
    public AnimationCurve slopeSpeedMultiplier = new(new Keyframe(-90f, 1f), new Keyframe(0f, 1f), new Keyframe(90f, 0f));
    public float maxGroundAcceleration = 30f;
    public float maxAirAcceleration = 20f;
    public float gravity = 10f;
    public float maxFallSpeed = 20f;

    /// <summary>Wished direction in world space, length 0 to 1.</summary>
    public Vector3 inputMoveDirection;
    /// <summary>The jump button is held.</summary>
    public bool inputJump;
    /// <summary>Climbing during this update; set by <see cref="Climb"/>, cleared at the end of every update.</summary>
    public bool climb;

    public CharacterMotorMovement movement = new();
    public CharacterMotorJumping jumping = new();
    public CharacterMotorMovingPlatform movingPlatform = new();
    public CharacterMotorSliding sliding = new();

    public bool grounded = true;
    public Vector3 groundNormal;
    public Vector3 lastGroundNormal;
    public CharacterController? controller;
    /// <summary>The single layer a passive copy's ground ray tests.</summary>
    public int layerMask = 8;
    /// <summary>The controller touched walkable ground during this update.</summary>
    public bool ongroundtest;

    protected override void Awake() => controller = GetComponent<CharacterController>();

    protected override void FixedUpdate()
    {
        UpdatePlatformVelocity();
        StepPlatformVelocityRemoval();
        if (useFixedUpdate) UpdateFunction();
    }

    protected override void Update()
    {
        FinishPlatformVelocityRemovalAfterFrame();
        if (!useFixedUpdate) UpdateFunction();
    }

    /// <summary>One simulation step.</summary>
    public void UpdateFunction()
    {
        var cc = controller;
        if (cc is null) return;
        if (MovementIndex >= 0 && MovementIndex < MotorPreset.Length && cc.Enabled)
        {
            var preset = MotorPreset[MovementIndex];
            cc.Height = preset.Height;
            cc.Center = preset.Center;
            cc.Radius = preset.Redius;
        }
        if (!isEnabled)
        {
            TestGroundBelow(cc);
            return;
        }
        if (cc.Enabled) ActiveStep(cc);
    }

    // The last ground test's ray and what it stood on, so a copy standing still asks again only
    // when its ground moves or goes.
    [NotCloned] private Vector3 _testedOrigin;
    [NotCloned] private float _testedLength;
    [NotCloned] private int _testedMask;
    [NotCloned] private Collider? _testedGround;
    [NotCloned] private int _testedGroundVersion;

    // A copy driven elsewhere only needs to know whether it stands on something.
    private void TestGroundBelow(CharacterController cc)
    {
        var origin = Transform.Position + cc.Center + new Vector3(0f, 0.01f, 0f);
        float length = cc.Height * 0.5f + cc.StepOffset + 0.01f;
        int mask = 1 << layerMask;
        var ground = _testedGround;
        if (ground && ground!.IsActiveAndEnabled && ground.Transform.Version == _testedGroundVersion &&
            (mask & (1 << ground.GameObject.Layer)) != 0 &&
            origin == _testedOrigin && length == _testedLength && mask == _testedMask)
        {
            grounded = true; // still standing on it
            return;
        }
        grounded = false;
        _testedGround = null;
        if (World!.Physics.Raycast(origin, Vec.Down, out var hit, length, mask) &&
            !ReferenceEquals(hit.Collider.Transform.Root, Transform.Root))
        {
            grounded = true;
            _testedGround = hit.Collider;
            _testedGroundVersion = hit.Collider.Transform.Version;
            _testedOrigin = origin;
            _testedLength = length;
            _testedMask = mask;
        }
    }

    private void ActiveStep(CharacterController cc)
    {
        float dt = StepTime;
        var velocity = movement.velocity;
        velocity = ApplyInputVelocityChange(velocity);
        velocity = ApplyGravityAndJumping(velocity);
        FollowPlatform(cc);

        var lastPosition = Transform.Position;
        var offset = velocity * dt;
        float pushDown = MathF.Max(cc.StepOffset, new Vector3(offset.X, 0f, offset.Z).Length());
        if (grounded) offset.Y -= pushDown;
        if (climb)
        {
            offset.Y = 0f;
            // Backing off a ladder only moves the character once its feet are on the ground.
            if (Vector3.Dot(Transform.Forward, Vec.Normalized(velocity)) < 0f && !ongroundtest)
            {
                offset.X = 0f;
                offset.Z = 0f;
            }
        }

        movingPlatform.hitPlatform = null;
        groundNormal = Vector3.Zero;
        movement.collisionFlags = cc.Move(offset);
        movement.lastHitPoint = movement.hitPoint;
        lastGroundNormal = groundNormal;

        TakeHitPlatform();
        KeepVelocityOfTheMove(velocity, lastPosition, dt);
        UpdateGroundState(cc, pushDown);
        ongroundtest = false;
        climb = false;
    }

    // What the move actually achieved: never faster than asked, and no speed gained from sliding along walls.
    private void KeepVelocityOfTheMove(Vector3 velocity, Vector3 lastPosition, float dt)
    {
        var oldHorizontal = new Vector3(velocity.X, 0f, velocity.Z);
        var moved = dt > 0f ? (Transform.Position - lastPosition) / dt : Vector3.Zero;
        if (oldHorizontal == Vector3.Zero)
        {
            movement.velocity = new Vector3(0f, moved.Y, 0f);
        }
        else
        {
            var newHorizontal = new Vector3(moved.X, 0f, moved.Z);
            float along = Vector3.Dot(newHorizontal, oldHorizontal) / oldHorizontal.LengthSquared();
            movement.velocity = oldHorizontal * Mathx.Clamp01(along) + new Vector3(0f, moved.Y, 0f);
        }
        if (movement.velocity.Y < velocity.Y - 0.001f)
        {
            if (movement.velocity.Y < 0f) movement.velocity.Y = velocity.Y; // pushed down onto ground: not a real fall
            else jumping.holdingJumpButton = false;                          // hit a ceiling
        }
    }

    private void UpdateGroundState(CharacterController cc, float pushDown)
    {
        if (grounded && !IsGroundedTest())
        {
            grounded = false;
            if (TransfersPlatformVelocity)
            {
                movement.frameVelocity = movingPlatform.platformVelocity;
                movement.velocity += movingPlatform.platformVelocity;
            }
            SendMessage("OnFall");
            // The push-down meant for walking down slopes found nothing: give it back.
            Transform.Position += Vec.Up * pushDown;
        }
        else if (!grounded && IsGroundedTest())
        {
            grounded = true;
            jumping.jumping = false;
            StartPlatformVelocityRemoval();
            SendMessage("OnLand");
        }
        if (MoveWithPlatform()) RememberPlaceOnPlatform(cc);
    }

    /// <summary>Every contact of the controller's move; the highest-facing ground hit below becomes the ground.</summary>
    protected override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        // The face under the contact: resting on a ledge's edge while stepping up is standing on its top,
        // not on a steep slope to slide back down.
        var normal = hit.SurfaceNormal;
        if (!(normal.Y > 0f && normal.Y > groundNormal.Y && hit.MoveDirection.Y < 0f)) return;
        // A contact at the same point as last time keeps the last normal, so an edge does not flicker the ground.
        groundNormal = (hit.Point - movement.lastHitPoint).LengthSquared() > 0.001f || lastGroundNormal == Vector3.Zero
            ? normal
            : lastGroundNormal;
        movingPlatform.hitPlatform = hit.Collider.Transform;
        movement.hitPoint = hit.Point;
        movement.frameVelocity = Vector3.Zero;
        ongroundtest = true;
    }

    /// <summary>Climbing this update: lifts the controller by <paramref name="speed"/> × frame time (down when negative).</summary>
    public void Climb(float speed)
    {
        climb = true;
        var world = World;
        if (controller is null || world is null) return;
        controller.Move(Vec.Up * (speed * world.Clock.DeltaTime));
    }

    /// <summary>Drops the input (a disabled character stops wishing to move).</summary>
    public void Reset()
    {
        inputJump = false;
        inputMoveDirection = Vector3.Zero;
    }

    private float StepTime => World?.Clock.DeltaTime ?? 0f;

    // The time the jump rules compare: inside a physics step, that step's time.
    private float Now
    {
        get
        {
            var clock = World?.Clock;
            if (clock is null) return 0f;
            return clock.InFixedStep ? clock.FixedTime : clock.TimeSinceStart;
        }
    }
}
