using Duskvale.Engine;

namespace Duskvale.Game.Decoration;

/// <summary>
/// Colours keyed by a position in [0, 1] (a time of day), blended linearly between keys and
/// wrapping from the last key back to the first, so a day ramp has no seam at midnight.
/// </summary>
[DeepCopy]
public sealed class ColorRamp
{
    private readonly float[] _times;
    private readonly Color[] _colors;

    /// <summary>Keys as (time, colour) pairs in increasing time.</summary>
    public ColorRamp(params (float Time, Color Color)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a ramp needs at least one key", nameof(keys));
        _times = new float[keys.Length];
        _colors = new Color[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            if (i > 0 && keys[i].Time < keys[i - 1].Time) throw new ArgumentException("ramp keys must be in increasing time", nameof(keys));
            _times[i] = keys[i].Time;
            _colors[i] = keys[i].Color;
        }
    }

    public Color Evaluate(float t)
    {
        RampMath.Locate(_times, t, out int a, out int b, out float k);
        return Color.Lerp(_colors[a], _colors[b], k);
    }
}
