using Duskvale.Engine;

namespace Duskvale.Game.Vehicles;

/// <summary>An anti-roll bar between the two wheels of one axle: the side that sinks pulls the other down.</summary>
public class AntiRoll : Component
{
    public WheelCollider? WheelL, WheelR;
    public float antiRoll = 5000f;

    [NotCloned] private Rigidbody? _body;

    protected override void Start() => _body = GetComponentInParent<Rigidbody>();

    protected override void FixedUpdate()
    {
        // A car at rest sleeps and its wheels hold still: no roll to resist.
        if (!WheelL || !WheelR || !_body || _body!.IsSleeping) return;
        bool groundedL = Travel(WheelL!, out float travelL);
        bool groundedR = Travel(WheelR!, out float travelR);
        float force = (travelL - travelR) * antiRoll;
        if (groundedL) _body!.AddForceAtPosition(WheelL!.Transform.Up * -force, WheelL.Transform.Position);
        if (groundedR) _body!.AddForceAtPosition(WheelR!.Transform.Up * force, WheelR.Transform.Position);
    }

    /// <summary>How far the suspension hangs out, 0 pressed in to 1 fully out; 1 in the air.</summary>
    public static bool Travel(WheelCollider wheel, out float travel)
    {
        travel = 1f;
        if (!wheel.GetGroundHit(out var hit)) return false;
        float localY = wheel.Transform.InverseTransformPoint(hit.Point).Y;
        if (wheel.SuspensionDistance > 0f) travel = (-localY - wheel.Radius) / wheel.SuspensionDistance;
        return true;
    }
}
