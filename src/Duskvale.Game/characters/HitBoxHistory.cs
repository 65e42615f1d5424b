using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>
/// The last second of a character's hit-box poses on the server, one entry per fixed step, so a
/// client's shot can be judged where that client saw the character. Nothing is recorded on clients
/// or while lag compensation is off. The ring is made once; recording and rewinding allocate nothing.
/// </summary>
public class HitBoxHistory : Component
{
    private struct Pose
    {
        public Vector3 Position;
        public Quaternion Rotation;
    }

    [NotCloned] private Transform[] _boxes = Array.Empty<Transform>();
    [NotCloned] private Pose[] _poses = Array.Empty<Pose>();
    [NotCloned] private Pose[] _saved = Array.Empty<Pose>();
    [NotCloned] private double[] _times = Array.Empty<double>();
    [NotCloned] private int _newest = -1;
    [NotCloned] private int _count;
    [NotCloned] private bool _rewound;

    /// <summary>The character whose hit boxes these are.</summary>
    public CharacterSystem? Character => _character;

    [NotCloned] private CharacterSystem? _character;

    /// <summary>Entries the ring holds: a second of fixed steps and one more on each side.</summary>
    public int Capacity => _times.Length;

    /// <summary>Entries recorded so far, up to <see cref="Capacity"/>.</summary>
    public int Count => _count;

    protected override void Start()
    {
        _character = GetComponent<CharacterSystem>();
        var marks = GetComponentsInChildren<HitMark>(includeInactive: true);
        _boxes = new Transform[marks.Length];
        for (int i = 0; i < marks.Length; i++) _boxes[i] = marks[i].Transform;
        int steps = (int)MathF.Ceiling(LagCompensation.MaxRewindSeconds / World!.Clock.FixedDeltaTime) + 2;
        _times = new double[steps];
        _poses = new Pose[steps * _boxes.Length];
        _saved = new Pose[_boxes.Length];
    }

    protected override void OnEnable()
    {
        if (World is { } world) LagCompensation.Of(world).Add(this);
    }

    protected override void OnDisable()
    {
        Restore();
        World?.GetService<LagCompensation>()?.Remove(this);
    }

    protected override void FixedUpdate()
    {
        var world = World;
        if (world == null || _boxes.Length == 0 || world.Network is not { IsServer: true }) return;
        if (world.GetService<LagCompensation>() is not { Enabled: true }) return;
        Record(world.Clock.FixedTime);
    }

    /// <summary>Adds the hit boxes' present poses as the entry of time <paramref name="time"/>.</summary>
    public void Record(double time)
    {
        _newest = (_newest + 1) % _times.Length;
        _times[_newest] = time;
        int at = _newest * _boxes.Length;
        for (int i = 0; i < _boxes.Length; i++)
        {
            var box = _boxes[i];
            _poses[at + i] = new Pose { Position = box.Position, Rotation = box.Rotation };
        }
        if (_count < _times.Length) _count++;
    }

    /// <summary>
    /// Moves the hit boxes to where they were at <paramref name="time"/>, between the two entries
    /// around it; a time before the oldest entry takes the oldest, one after the newest changes
    /// nothing. False when nothing moved. <see cref="Restore"/> puts them back.
    /// </summary>
    public bool RewindTo(double time)
    {
        if (_rewound || _count == 0 || time >= _times[_newest]) return false;
        int later = _newest, steps = 1;
        int earlier = Previous(later);
        while (steps < _count && _times[earlier] > time)
        {
            later = earlier;
            earlier = Previous(earlier);
            steps++;
        }
        float t;
        if (steps >= _count) { earlier = later; t = 0f; } // older than the ring: its oldest entry
        else
        {
            double span = _times[later] - _times[earlier];
            t = span > 0 ? (float)((time - _times[earlier]) / span) : 1f;
        }
        int a = earlier * _boxes.Length, b = later * _boxes.Length;
        for (int i = 0; i < _boxes.Length; i++)
        {
            var box = _boxes[i];
            _saved[i] = new Pose { Position = box.LocalPosition, Rotation = box.LocalRotation };
            var from = _poses[a + i];
            var to = _poses[b + i];
            box.SetPositionAndRotation(Vector3.Lerp(from.Position, to.Position, t), Quaternion.Slerp(from.Rotation, to.Rotation, t));
        }
        _rewound = true;
        return true;
    }

    /// <summary>Puts rewound hit boxes back exactly where they were.</summary>
    public void Restore()
    {
        if (!_rewound) return;
        _rewound = false;
        for (int i = 0; i < _boxes.Length; i++)
            if (_boxes[i]) _boxes[i].SetLocalPositionAndRotation(_saved[i].Position, _saved[i].Rotation);
    }

    private int Previous(int entry) => entry == 0 ? _times.Length - 1 : entry - 1;
}
