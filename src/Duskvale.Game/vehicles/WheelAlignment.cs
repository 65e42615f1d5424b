using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Vehicles;

/// <summary>
/// Puts a wheel's model where its collider's tyre touches the ground, steered and spinning, and
/// leaves skid marks where it slides.
/// </summary>
public class WheelAlignment : Component
{
    public WheelCollider? CorrespondingCollider;

    /// <summary>Template of a skid mark; none leaves none.</summary>
    public GameObject? SlipPrefab;

    /// <summary>Spin accumulated so far, in degrees.</summary>
    [NotCloned] public float RotationValue;

    [NotCloned] private Rigidbody? _body;

    protected override void Start() => _body = CorrespondingCollider ? CorrespondingCollider!.AttachedRigidbody : null;

    protected override void Update()
    {
        var wheel = CorrespondingCollider;
        if (!wheel || World is not { } world) return;
        // A car asleep stands where it stood and its wheels do not turn: the model is already there.
        if (_body && _body!.IsSleeping && !_body.IsKinematic) return;
        var wt = wheel!.Transform;
        var up = wt.Up;
        // The collider has cast its ray down the suspension in the physics step: its ground hit is that ray's.
        bool grounded = wheel.GetGroundHit(out var ground);
        Transform.Position = grounded
            ? ground.Point + up * wheel.Radius
            : wt.TransformPoint(wheel.Center) - up * wheel.SuspensionDistance;
        Transform.Rotation = wt.Rotation * Rot.Euler(RotationValue, wheel.SteerAngle, 0f);
        RotationValue = Mathx.Repeat(RotationValue + wheel.Rpm * 6f * world.Clock.DeltaTime, 360f);

        if (SlipPrefab && grounded && MathF.Abs(ground.SidewaysSlip) > CarControl.SkidSlip)
            world.Instantiate(SlipPrefab!, ground.Point, Transform.Rotation, null);
    }
}
