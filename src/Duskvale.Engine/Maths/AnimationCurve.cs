namespace Duskvale.Engine;

/// <summary>
/// A designer curve: values at key times, straight lines between neighbouring keys, held flat
/// before the first key and after the last. Keys are kept sorted by time; an empty curve reads 0.
/// </summary>
[DeepCopy]
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = Sorted(keys);
    }

    public int Length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    /// <summary>A copy of the keys, in time order.</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set => _keys = Sorted(value);
    }

    // Stable, so two keys at one time keep their order and make a step.
    private static Keyframe[] Sorted(Keyframe[] keys)
    {
        var sorted = (Keyframe[])keys.Clone();
        for (int i = 1; i < sorted.Length; i++)
        {
            var k = sorted[i];
            int j = i - 1;
            for (; j >= 0 && sorted[j].Time > k.Time; j--) sorted[j + 1] = sorted[j];
            sorted[j + 1] = k;
        }
        return sorted;
    }

    /// <summary>The value at <paramref name="time"/>; NaN reads as the first key.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0f;
        if (!(time > keys[0].Time)) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        // Few keys in practice: a linear scan beats a binary search's branches.
        int i = 1;
        while (keys[i].Time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float span = b.Time - a.Time;
        return span <= 0f ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
    }
}
