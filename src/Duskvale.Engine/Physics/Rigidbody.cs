using System.Numerics;
using Jitter2.LinearMath;

namespace Duskvale.Engine;

/// <summary>
/// Makes its object move by physics: the colliders on it and on its children (up to another rigid
/// body) form one body. Kinematic bodies move only when told (<see cref="MovePosition"/> or their
/// transform) and push dynamic ones out of the way.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private bool _freezeRotation;
    private Vector3? _centerOfMass;
    private Vector3 _velocity, _angularVelocity;

    [NotCloned] internal PhysicsWorld? Physics;
    [NotCloned] internal PhysicsBody? Body;
    // Forces wait for the next step; impulses act at once.
    [NotCloned] internal Vector3 PendingForce, PendingTorque, PendingAngularAcceleration;
    [NotCloned] internal Vector3? MoveTarget;
    [NotCloned] internal Quaternion? RotateTarget;
    [NotCloned] internal Vector3 PreStepVelocity;
    [NotCloned] internal int GroundedWheels;

    // Wheels on the ground whose brakes are on this step: between them they hold the whole body.
    [NotCloned] internal int BrakedWheels;

    /// <summary>Linear drag: velocity shrinks by 1 / (1 + drag × step) every step.</summary>
    public float Drag;

    /// <summary>Angular drag, like <see cref="Drag"/> for spin.</summary>
    public float AngularDrag = 0.05f;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
            if (_mass == value) return;
            _mass = value;
            Physics?.RigidbodyChanged(this);
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic == value) return; _isKinematic = value; Physics?.RigidbodyChanged(this); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { if (_useGravity == value) return; _useGravity = value; Physics?.RigidbodyChanged(this); }
    }

    /// <summary>Stops all turning from contacts, forces and torques.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { if (_freezeRotation == value) return; _freezeRotation = value; Physics?.RigidbodyChanged(this); }
    }

    /// <summary>
    /// Centre of mass relative to the object's position, in its rotated frame (world units; scale not
    /// applied). Computed from the colliders unless set.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => Body?.Com ?? _centerOfMass ?? Vector3.Zero;
        set { _centerOfMass = value; Physics?.RigidbodyChanged(this); }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMass = null;
        Physics?.RigidbodyChanged(this);
    }

    internal Vector3? ExplicitCenterOfMass => _centerOfMass;

    /// <summary>Velocities given before the body joined a physics world.</summary>
    internal (Vector3 Linear, Vector3 Angular) StoredVelocity => (_velocity, _angularVelocity);

    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (Body is not null) { Physics!.EnsureSynced(); return JitterMath.ToV(Body.Body.Position); }
            return Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);
        }
    }

    public Vector3 Velocity
    {
        get => Body is null ? _velocity : JitterMath.ToV(Body.Body.Velocity);
        set
        {
            _velocity = value;
            if (Body is not null && Body.Body.MotionType != Jitter2.Dynamics.MotionType.Static) Body.Body.Velocity = JitterMath.ToJ(value);
        }
    }

    /// <summary>Spin in radians per second about a world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? _angularVelocity : JitterMath.ToV(Body.Body.AngularVelocity);
        set
        {
            _angularVelocity = value;
            if (Body is not null && Body.Body.MotionType != Jitter2.Dynamics.MotionType.Static) Body.Body.AngularVelocity = JitterMath.ToJ(value);
        }
    }

    /// <summary>True while the body rests and the simulation skips it.</summary>
    public bool IsSleeping => Body is not null && (!Body.Body.IsActive || Body.SleepSteps > 0);

    /// <summary>The body sleeps from the next step on; until it wakes, it counts as asleep already.</summary>
    public void Sleep()
    {
        if (Body is null) return;
        Body.Body.SetActivationState(false);
        Body.SleepSteps = 3; // the physics takes a body out at the start of its step after next
    }

    public void WakeUp()
    {
        if (Body is null) return;
        Body.Body.SetActivationState(true);
        Body.SleepSteps = 0;
    }

    private bool Dynamic => Body is not null && !_isKinematic;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Dynamic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * _mass; break;
            case ForceMode.Impulse: Velocity = Velocity + force / _mass; break;
            case ForceMode.VelocityChange: Velocity = Velocity + force; break;
        }
        WakeIfAsleep();
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Transform.TransformDirection(force), mode);

    /// <summary>A force at a world point: it pushes and, off the centre of mass, turns.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Dynamic) return;
        AddForce(force, mode);
        var arm = position - WorldCenterOfMass;
        AddTorque(Vector3.Cross(arm, force), mode);
    }

    /// <summary>Torque about a world axis (newton-metres for <see cref="ForceMode.Force"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Dynamic || _freezeRotation) return;
        var body = Body!.Body;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: AngularVelocity = AngularVelocity + InverseInertiaTimes(body, torque); break;
            case ForceMode.VelocityChange: AngularVelocity = AngularVelocity + torque; break;
        }
        WakeIfAsleep();
    }

    // Waking an awake body starts its rest timer over: the steady forces of a body at rest (its
    // springs holding it up) would keep it awake for ever and the simulation would never skip it.
    private void WakeIfAsleep()
    {
        if (IsSleeping) WakeUp();
    }

    /// <summary>
    /// Pushes the body away from an explosion at <paramref name="position"/>: full force at the centre,
    /// falling linearly to nothing at <paramref name="radius"/> and beyond. The push comes from a point
    /// <paramref name="upwardsModifier"/> below the centre, which lifts bodies as well.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!Dynamic) return;
        var center = WorldCenterOfMass;
        float distance = Vector3.Distance(center, position);
        float scale = 1f;
        if (radius > 0f)
        {
            if (distance >= radius) return;
            scale = 1f - distance / radius;
        }
        var from = position - new Vector3(0, upwardsModifier, 0);
        var dir = Vec.Normalized(center - from);
        if (dir == Vector3.Zero) dir = Vec.Up;
        AddForce(dir * (force * scale), mode);
    }

    /// <summary>Velocity of the body at a world point, spin included.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>
    /// Kinematic bodies travel to the position during the next step, pushing what is in the way;
    /// dynamic ones jump there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (_isKinematic && Body is not null) MoveTarget = position;
        else Transform.Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (_isKinematic && Body is not null) RotateTarget = Quaternion.Normalize(rotation);
        else Transform.Rotation = rotation;
    }

    protected override void OnEnable()
    {
        World?.GetOrAddSystem<PhysicsWorld>().Register(this);
    }

    protected override void OnDisable()
    {
        Physics?.Unregister(this);
    }

    internal static Vector3 InverseInertiaTimes(Jitter2.Dynamics.RigidBody body, Vector3 v)
    {
        var j = JitterMath.ToJ(v);
        return JitterMath.ToV(JVector.Transform(j, body.Data.InverseInertiaWorld));
    }
}
