using System.Numerics;

namespace Duskvale.Engine;

/// <summary>
/// A wheel on a rigid body: a ray down the body's up axis from <see cref="Center"/> finds the ground;
/// a spring and damper hold the body up; motor and brake torque spin the wheel; tyre grip from the
/// friction curves pushes the body along and stops it sliding sideways.
/// </summary>
public sealed class WheelCollider : Component
{
    public Vector3 Center;
    public float Radius = 0.5f;

    /// <summary>Longest travel of the suspension below <see cref="Center"/>.</summary>
    public float SuspensionDistance = 0.3f;

    public JointSpring SuspensionSpring = new(35000f, 4500f, 0.5f);

    /// <summary>Mass of the wheel, which gives its spin inertia.</summary>
    public float Mass = 20f;

    public WheelFrictionCurve ForwardFriction = new(0.4f, 1f, 0.8f, 0.5f);
    public WheelFrictionCurve SidewaysFriction = new(0.2f, 1f, 0.5f, 0.75f);

    /// <summary>Drive torque in newton-metres; positive turns the wheel forwards.</summary>
    public float MotorTorque;

    /// <summary>Braking torque in newton-metres (positive).</summary>
    public float BrakeTorque;

    /// <summary>Steering in degrees about the body's up axis; positive steers right.</summary>
    public float SteerAngle;

    [NotCloned] private WheelHit _hit;
    [NotCloned] private bool _grounded;
    private float _travel = -1f;           // -1 until the first step
    private float _lastCompression = -1f;  // -1 while in the air
    [NotCloned] private float _spin;        // radians per second
    [NotCloned] private float _spinAngle;   // degrees, for the visible wheel
    [NotCloned] internal PhysicsWorld? Physics;

    public bool IsGrounded => _grounded;

    /// <summary>Revolutions per minute of the wheel.</summary>
    public float Rpm => _spin * 60f / (2f * MathF.PI);

    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return _grounded;
    }

    /// <summary>Where the visible wheel goes: down the suspension, steered and spun.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        float travel = _travel < 0f ? SuspensionDistance : _travel;
        position = t.TransformPoint(Center) - t.Up * travel;
        rotation = t.Rotation * Rot.Euler(0f, SteerAngle, 0f) * Rot.Euler(_spinAngle, 0f, 0f);
    }

    protected override void OnEnable()
    {
        World?.GetOrAddSystem<PhysicsWorld>().Register(this);
    }

    protected override void OnDisable()
    {
        Physics?.Unregister(this);
    }

    private float SpinInertia => MathF.Max(0.5f * Mass * Radius * Radius, 1e-4f);

    /// <summary>First pass of a step: find the ground and the suspension force.</summary>
    internal void Probe(PhysicsWorld physics, Rigidbody? rb, float dt)
    {
        var t = Transform;
        var up = t.Up;
        var origin = t.TransformPoint(Center);
        float reach = SuspensionDistance + Radius;
        int mask = physics.GetLayerCollisionMask(GameObject.Layer);
        _grounded = physics.Raycast(origin, -up, reach, mask, rb?.Body?.Body, out var ground);
        if (!_grounded)
        {
            _travel = SuspensionDistance;
            _lastCompression = -1f;
            _hit = default;
            return;
        }
        _travel = MathF.Max(0f, ground.Distance - Radius);
        float compression = SuspensionDistance - _travel;
        float speed = _lastCompression < 0f || dt <= 0f ? 0f : (compression - _lastCompression) / dt;
        _lastCompression = compression;
        var spring = SuspensionSpring;
        float force = spring.Spring * (compression - spring.TargetPosition * SuspensionDistance) + spring.Damper * speed;
        _hit = new WheelHit
        {
            Point = ground.Point,
            Normal = ground.Normal,
            Force = MathF.Max(0f, force),
            Collider = ground.Collider,
        };
        if (rb is null) return;
        rb.GroundedWheels++;
        if (BrakeTorque != 0f) rb.BrakedWheels++;
    }

    /// <summary>Second pass: spin, grip and the forces on the body.</summary>
    internal void Drive(Rigidbody? rb, float dt)
    {
        float inertia = SpinInertia;
        _spin += MotorTorque / inertia * dt;
        float brake = MathF.Abs(BrakeTorque) / inertia * dt;
        _spin = MathF.Abs(_spin) <= brake ? 0f : _spin - MathF.Sign(_spin) * brake;

        if (_grounded && rb is not null && !rb.IsKinematic)
        {
            var t = Transform;
            var n = _hit.Normal;
            var forward = Vector3.Transform(t.Forward, Rot.AngleAxis(SteerAngle, t.Up));
            forward = Vec.Normalized(forward - n * Vector3.Dot(forward, n));
            var side = Vec.Normalized(Vector3.Cross(n, forward));
            var at = t.TransformPoint(Center) - t.Up * _travel; // at the hub: grip does not roll the body over
            var v = rb.GetPointVelocity(_hit.Point);
            float vLong = Vector3.Dot(v, forward);
            float vLat = Vector3.Dot(v, side);
            float load = _hit.Force;
            float carShare = rb.Mass / Math.Max(1, rb.GroundedWheels);

            // Longitudinal: the impulse that would make the tyre roll, shared by wheel and body, capped by grip.
            float slip = _spin * Radius - vLong;
            float rimMass = inertia / (Radius * Radius);
            float needed = slip / (1f / rimMass + 1f / carShare) / dt;
            // Wheels their brakes hold still do not give: between them they stop the whole body along
            // their tread, its drift and the push of their own springs on a tilted body, as far as the
            // brake holds the rim. Shared with a free rim instead, that push outgrows each step's stop
            // and a parked car creeps on.
            var up = t.Up;
            float locked = -vLong * rb.Mass / Math.Max(1, rb.BrakedWheels) / dt - Vector3.Dot(up * load, forward);
            bool held = _spin == 0f && BrakeTorque != 0f && MathF.Abs(locked) * Radius <= MathF.Abs(BrakeTorque);
            if (held) needed = locked;
            // A held tyre grips with its full static friction, not the little a near-zero slip gives.
            float maxLong = (held ? ForwardFriction.ExtremumValue * ForwardFriction.Stiffness : ForwardFriction.Evaluate(slip)) * load;
            float fLong = Math.Clamp(needed, -maxLong, maxLong);
            if (!held) _spin -= fLong * dt * Radius / inertia;

            // Sideways: stop the slide, as far as grip allows.
            float maxLat = SidewaysFriction.Evaluate(vLat) * load;
            float fLat = Math.Clamp(-vLat * carShare / dt, -maxLat, maxLat);

            _hit.ForwardDir = forward;
            _hit.SidewaysDir = side;
            _hit.ForwardSlip = slip;
            _hit.SidewaysSlip = vLat;
            rb.AddForceAtPosition(up * load + forward * fLong + side * fLat, at);
        }
        _spinAngle = Mathx.Repeat(_spinAngle + _spin * Mathx.Rad2Deg * dt, 360f);
    }
}
