using System.Numerics;

namespace Duskvale.Engine;

/// <summary>Keyframes of one bone in a clip: local rotations and, optionally, local positions.</summary>
public sealed class BoneCurve
{
    private float[] _rotTimes = Array.Empty<float>();
    private Quaternion[] _rotations = Array.Empty<Quaternion>();
    private float[] _posTimes = Array.Empty<float>();
    private Vector3[] _positions = Array.Empty<Vector3>();

    public BoneCurve(string bone) => Bone = bone;

    /// <summary>Name of the bone object, found anywhere under the animator.</summary>
    public string Bone { get; }

    public bool HasRotation => _rotations.Length > 0;
    public bool HasPosition => _positions.Length > 0;

    /// <summary>The time of the last key of either kind.</summary>
    public float EndTime => MathF.Max(_rotTimes.Length > 0 ? _rotTimes[^1] : 0f, _posTimes.Length > 0 ? _posTimes[^1] : 0f);

    public void SetRotationKeys(float[] times, Quaternion[] rotations)
    {
        CheckKeys(times, rotations.Length);
        _rotTimes = times;
        _rotations = new Quaternion[rotations.Length];
        for (int i = 0; i < rotations.Length; i++)
        {
            var q = Quaternion.Normalize(rotations[i]);
            // Keep neighbours on the same hemisphere so interpolation takes the short way.
            if (i > 0 && Quaternion.Dot(_rotations[i - 1], q) < 0f) q = -q;
            _rotations[i] = q;
        }
    }

    public void SetPositionKeys(float[] times, Vector3[] positions)
    {
        CheckKeys(times, positions.Length);
        _posTimes = times;
        _positions = (Vector3[])positions.Clone();
    }

    public Quaternion SampleRotation(float time, bool smooth)
    {
        int i = Locate(_rotTimes, time, out float t, smooth);
        return i < 0 ? _rotations[0] : i >= _rotations.Length - 1 ? _rotations[^1] : Quaternion.Slerp(_rotations[i], _rotations[i + 1], t);
    }

    public Vector3 SamplePosition(float time, bool smooth)
    {
        int i = Locate(_posTimes, time, out float t, smooth);
        return i < 0 ? _positions[0] : i >= _positions.Length - 1 ? _positions[^1] : Vector3.Lerp(_positions[i], _positions[i + 1], t);
    }

    // Index of the key at or before time (-1 before the first), and the fraction towards the next.
    private static int Locate(float[] times, float time, out float t, bool smooth)
    {
        t = 0f;
        if (time <= times[0]) return -1;
        if (time >= times[^1]) return times.Length - 1;
        int i = Array.BinarySearch(times, time);
        if (i >= 0) return i;
        i = ~i - 1;
        float span = times[i + 1] - times[i];
        t = span > 0f ? (time - times[i]) / span : 0f;
        if (smooth) t = t * t * (3f - 2f * t);
        return i;
    }

    private static void CheckKeys(float[] times, int values)
    {
        if (times.Length == 0 || times.Length != values) throw new ArgumentException("keys need one time per value and at least one key");
        for (int i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new ArgumentException("key times must not decrease");
    }
}
