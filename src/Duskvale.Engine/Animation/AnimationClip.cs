using System.Numerics;

namespace Duskvale.Engine;

/// <summary>
/// A motion made of keyframes per bone, built in code. Clips are shared data: build them once and
/// reference them from any number of controllers.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<BoneCurve> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length;

    public AnimationClip(string name, float length, bool loop = true)
    {
        if (length <= 0f) throw new ArgumentOutOfRangeException(nameof(length), "a clip lasts more than zero seconds");
        Name = name;
        _length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds; a clip never lasts less than its last key.</summary>
    public float Length => _length;

    public bool Loop { get; set; }

    /// <summary>Ease in and out between keys (on by default); off gives linear interpolation.</summary>
    public bool Smooth { get; set; } = true;

    public IReadOnlyList<BoneCurve> Curves => _curves;

    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Rotation keys as Euler angles in degrees, (time, angles) pairs.</summary>
    public AnimationClip Rotate(string bone, params (float Time, Vector3 Euler)[] keys)
    {
        var times = new float[keys.Length];
        var rots = new Quaternion[keys.Length];
        for (int i = 0; i < keys.Length; i++) { times[i] = keys[i].Time; rots[i] = Rot.Euler(keys[i].Euler); }
        CurveFor(bone).SetRotationKeys(times, rots);
        Extend(times[^1]);
        return this;
    }

    /// <summary>Local position keys, (time, position) pairs.</summary>
    public AnimationClip Move(string bone, params (float Time, Vector3 Position)[] keys)
    {
        var times = new float[keys.Length];
        var pos = new Vector3[keys.Length];
        for (int i = 0; i < keys.Length; i++) { times[i] = keys[i].Time; pos[i] = keys[i].Position; }
        CurveFor(bone).SetPositionKeys(times, pos);
        Extend(times[^1]);
        return this;
    }

    /// <summary>Sends <paramref name="functionName"/> to the animated object when playback passes <paramref name="time"/>.</summary>
    public AnimationClip AddEvent(float time, string functionName, string? parameter = null)
    {
        if (string.IsNullOrEmpty(functionName)) throw new ArgumentException("an event needs a function name", nameof(functionName));
        var e = new AnimationEvent(Mathx.Clamp(time, 0f, _length), functionName, parameter);
        int i = 0;
        while (i < _events.Count && _events[i].Time <= e.Time) i++;
        _events.Insert(i, e);
        return this;
    }

    /// <summary>The playback time inside the clip for a state that has played <paramref name="seconds"/>.</summary>
    public float WrapTime(float seconds) => Loop ? Mathx.Repeat(seconds, _length) : Mathx.Clamp(seconds, 0f, _length);

    private BoneCurve CurveFor(string bone)
    {
        foreach (var c in _curves)
            if (c.Bone == bone) return c;
        var curve = new BoneCurve(bone);
        _curves.Add(curve);
        return curve;
    }

    private void Extend(float lastKey)
    {
        if (lastKey > _length) _length = lastKey;
    }

    public override string ToString() => Name;
}
