using System.Numerics;

namespace Duskvale.Engine;

/// <summary>Where a wheel touches the ground and how it grips there.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;

    /// <summary>Suspension force pressing the tyre on the ground, in newtons.</summary>
    public float Force;

    /// <summary>Tyre surface speed minus ground speed along the wheel, in metres per second.</summary>
    public float ForwardSlip;

    /// <summary>Sideways sliding speed of the tyre, in metres per second.</summary>
    public float SidewaysSlip;

    public Collider Collider;
}
