namespace Duskvale.Engine;

/// <summary>
/// Tyre grip by slip (slip in metres per second between tyre and ground): rising to
/// <see cref="ExtremumValue"/> at <see cref="ExtremumSlip"/>, easing to <see cref="AsymptoteValue"/> at
/// <see cref="AsymptoteSlip"/> and flat beyond; the value times <see cref="Stiffness"/> times the
/// wheel's load is the most force the tyre can give.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    /// <summary>Grip coefficient for a slip of either sign.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float value;
        if (s <= ExtremumSlip) value = ExtremumSlip > 0f ? ExtremumValue * s / ExtremumSlip : ExtremumValue;
        else if (s < AsymptoteSlip)
        {
            float t = (s - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
            t = t * t * (3f - 2f * t);
            value = ExtremumValue + (AsymptoteValue - ExtremumValue) * t;
        }
        else value = AsymptoteValue;
        return value * Stiffness;
    }
}
