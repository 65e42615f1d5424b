/*
 * Keeps key times and values in parallel arrays, checked once on construction, and blends the two
 * keys RampMath.Locate picks.
 */
using Duskvale.Engine;

namespace Duskvale.Game.Decoration;

/// <summary>Numbers keyed by a position in [0, 1], blended and wrapped like <see cref="ColorRamp"/>.</summary>
[DeepCopy]
public sealed class FloatRamp
{
    private readonly float[] _times;
    private readonly float[] _values;

    public FloatRamp(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a ramp needs at least one key", nameof(keys));
        _times = new float[keys.Length];
        _values = new float[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            // Equal times pass and make a step: from that time on, the later key's value holds.
            if (i > 0 && keys[i].Time < keys[i - 1].Time) throw new ArgumentException("ramp keys must be in increasing time", nameof(keys));
            _times[i] = keys[i].Time;
            _values[i] = keys[i].Value;
        }
    }

    public float Evaluate(float t)
    {
        // Past the last key, b wraps to 0: keys (0, 230) and (0.79, 240) at 0.895 give k = 0.5, so
        // 235.
        RampMath.Locate(_times, t, out int a, out int b, out float k);
        return Mathx.Lerp(_values[a], _values[b], k);
    }
}
