using System.Numerics;

namespace Duskvale.Engine;

/// <summary>
/// Moves its object along paths on the world's walkable surface (<see cref="NavigationSystem"/>):
/// give it a <see cref="Destination"/> and it steers corner to corner at up to <see cref="Speed"/>,
/// turns at <see cref="AngularSpeed"/> and comes to rest within <see cref="StoppingDistance"/>.
/// Agents step round each other: one with a larger <see cref="AvoidancePriority"/> number (less
/// important, 0 is the most) yields to one with a smaller number; equals share the way.
/// If other code moves the object, the agent puts it back onto the nearest point of the surface.
/// </summary>
public sealed partial class NavMeshAgent : Component
{
    public float Speed = 3.5f;
    public float Acceleration = 8f;

    /// <summary>Degrees per second the object turns towards where it walks.</summary>
    public float AngularSpeed = 120f;

    public float StoppingDistance;

    /// <summary>Slow down before the last corner so the agent stops where it should instead of overshooting.</summary>
    public bool AutoBraking = true;

    public float Radius = 0.4f;
    public float Height = 1.8f;

    /// <summary>0 to 99; smaller numbers are more important and are given way to.</summary>
    public int AvoidancePriority = 50;

    /// <summary>Seconds ahead the agent looks for other agents in its way (0 turns avoidance off).</summary>
    public float AvoidanceHorizon = 2f;

    /// <summary>Height of the object's origin above the surface.</summary>
    public float BaseOffset;

    public bool UpdatePosition = true;
    public bool UpdateRotation = true;

    /// <summary>How far from the surface a moved object is still put back onto it.</summary>
    public float SnapDistance = 5f;

    private const float CornerReach = 0.25f;

    // How far a destination may wander from where the path was searched for before a new search.
    private const float RetargetDistance = 2f;

    // Made with the agent, so its first path in a round allocates nothing.
    [NotCloned] private NavPath? _path = new();
    [NotCloned] private List<float>? _lengthAfter = new(32);   // path length from each corner to the end
    [NotCloned] private int _corner;
    [NotCloned] private bool _hasDestination;
    [NotCloned] private Vector3 _destination;
    [NotCloned] private Vector3 _searchedFor;
    [NotCloned] private Vector3 _endFor;       // the destination the path's end was last placed for
    [NotCloned] private bool _repath;
    [NotCloned] private bool _stopped;
    [NotCloned] private Vector3 _position;
    [NotCloned] private int _cell = -1;
    [NotCloned] private Vector3 _velocity;
    [NotCloned] private Vector3 _desired;
    [NotCloned] private float _remaining;
    [NotCloned] private int _writtenVersion = -1;
    // The object's position as the agent last left it: a write of the rotation alone (the body
    // turned) bumps the version yet leaves nothing to follow.
    [NotCloned] private Vector3 _writtenPosition = new(float.NaN);
    // How far the body's own motor keeps it above or below the surface (its capsule resting on the
    // ground's collider, a centimetre off the surface's cells). Kept, so the agent and the motor do
    // not move the body back and forth every frame, each putting it where it wants.
    [NotCloned] private float _heightOffset;

    /// <summary>Up to this far above or below the surface, the object keeps the height something else gave it.</summary>
    public const float SettleHeight = 0.05f;
    [NotCloned] private int _surfaceVersion = -1;
    [NotCloned] private NavMesh? _mesh;
    [NotCloned] private NavigationSystem? _navigation;

    public Vector3 Destination
    {
        get => _hasDestination ? _destination : Transform.Position;
        set => SetDestination(value);
    }

    public bool HasPath => _path != null && _path.Corners.Count > 0 && _hasDestination;

    public NavPathStatus PathStatus => _path?.Status ?? NavPathStatus.Invalid;

    /// <summary>Distance left along the path; 0 without one.</summary>
    public float RemainingDistance => HasPath ? _remaining : 0f;

    /// <summary>The velocity the agent wants this frame, before avoidance and acceleration.</summary>
    public Vector3 DesiredVelocity => _desired;

    public Vector3 Velocity => _velocity;

    public bool IsStopped
    {
        get => _stopped;
        set => _stopped = value;
    }

    public bool IsOnNavMesh => _cell >= 0 && _mesh != null;

    /// <summary>The corner the agent is heading for.</summary>
    public Vector3 SteeringTarget => HasPath ? _path!.Corners[Math.Min(_corner, _path.Corners.Count - 1)] : _position;

    /// <summary>Where the agent is on the surface (the object follows when <see cref="UpdatePosition"/> is on).</summary>
    public Vector3 NextPosition => _position;

    public IReadOnlyList<Vector3> PathCorners => (IReadOnlyList<Vector3>?)_path?.Corners ?? Array.Empty<Vector3>();

    /// <summary>Sets where to go and finds a path there at once; false when there is no surface or the agent is off it.</summary>
    public bool SetDestination(Vector3 target)
    {
        var current = Surface();
        if (current != null && !_repath && TryRetarget(current, target))
        {
            _destination = target;
            return true;
        }
        _destination = target;
        _hasDestination = true;
        _repath = true;
        var mesh = Surface();
        if (mesh == null) return false;
        SyncWithTransform(mesh);
        if (_cell < 0) return false;
        Repath(mesh);
        return _path!.Status != NavPathStatus.Invalid;
    }

    public void Stop() => _stopped = true;

    public void Resume() => _stopped = false;

    /// <summary>Forgets the destination and path; the agent slows to a halt.</summary>
    public void ResetPath()
    {
        _hasDestination = false;
        _path?.Clear();
        _remaining = 0f;
    }

    /// <summary>Moves the agent to a point of the surface at once, dropping its path; false when no surface is near.</summary>
    public bool Warp(Vector3 position)
    {
        var mesh = Surface();
        if (mesh == null || !mesh.SamplePosition(position, SnapDistance, out var hit)) return false;
        _position = hit.Position;
        _cell = hit.Cell;
        _heightOffset = 0f;
        _velocity = Vector3.Zero;
        ResetPath();
        WriteTransform();
        return true;
    }

    protected override void OnEnable()
    {
        _navigation = World?.GetOrAddSystem<NavigationSystem>();
        _navigation?.Add(this);
        _writtenVersion = -1;
        _writtenPosition = new Vector3(float.NaN);
    }

    protected override void OnDisable() => Navigation?.Remove(this);

    // Looked up once: the world's list of systems is searched by type, and an agent asks every frame.
    private NavigationSystem? Navigation => _navigation ??= World?.GetSystem<NavigationSystem>();

    protected override void Update()
    {
        var mesh = Surface();
        float dt = World!.Clock.DeltaTime;
        if (mesh == null || dt <= 0f) return;
        SyncWithTransform(mesh);
        if (_cell < 0) { _desired = _velocity = Vector3.Zero; return; }
        if (_repath && _hasDestination) Repath(mesh);

        _desired = ComputeDesiredVelocity();
        var chosen = _stopped ? Vector3.Zero : Avoid(mesh, _desired, dt);
        var before = _position;
        _velocity = Vec.MoveTowards(_velocity, chosen, Acceleration * dt);
        if (_velocity.LengthSquared() > 1e-8f) _position = mesh.MoveAlongSurface(ref _cell, _position, _position + _velocity * dt);
        // Whoever this step could end inside was near before it: the avoidance's list holds them all.
        Separate(mesh, _stopped || AvoidanceHorizon <= 0f ? Navigation!.Agents : Navigation!.AvoidanceScratch);
        // What actually happened, so a blocked agent does not keep a velocity it cannot have.
        _velocity = Vec.Flat(_position - before) / dt;
        WriteTransform();
        if (UpdateRotation) Turn(dt);
        _writtenVersion = Transform.Version;
    }

    private NavMesh? Surface()
    {
        var system = Navigation;
        if (system == null) return null;
        if (system.SurfaceVersion != _surfaceVersion)
        {
            // A new surface: find our place on it and the way again.
            _surfaceVersion = system.SurfaceVersion;
            _mesh = system.Surface;
            _cell = -1;
            _writtenVersion = -1;
            if (_hasDestination) _repath = true;
        }
        return _mesh;
    }

    // Takes the object's pose when something else moved it, and puts it back on the surface.
    private void SyncWithTransform(NavMesh mesh)
    {
        if (_cell >= 0 && (Transform.Version == _writtenVersion || !UpdatePosition)) return;
        var at = Transform.Position;
        if (_cell >= 0 && at == _writtenPosition)
        {
            _writtenVersion = Transform.Version;
            return;
        }
        var wanted = at - new Vector3(0, BaseOffset, 0);
        int cell = _cell;
        Vector3 onSurface;
        // A small move (the body's motor settling it on the ground, a push) stays over its cell or
        // steps to a neighbour, whose floor is the nearest point: no search of the surface.
        if (cell < 0 || !mesh.TryFollow(ref cell, wanted, MathF.Max(mesh.Settings.MaxStep, mesh.CellSize), out onSurface))
        {
            if (!mesh.SamplePosition(wanted, SnapDistance, out var hit))
            {
                _cell = -1;
                return;
            }
            cell = hit.Cell;
            onSurface = hit.Position;
        }
        bool jumped = _cell < 0 || Vector3.DistanceSquared(onSurface, _position) > mesh.CellSize * mesh.CellSize * 4f;
        float offset = at.Y - BaseOffset - onSurface.Y;
        _heightOffset = MathF.Abs(offset) <= SettleHeight ? offset : 0f;
        _position = onSurface;
        _cell = cell;
        if (jumped && _hasDestination) _repath = true;
        if (UpdatePosition)
        {
            WriteTransform();
            _writtenVersion = Transform.Version;
        }
    }

    private void Repath(NavMesh mesh)
    {
        _repath = false;
        _path ??= new NavPath();
        _lengthAfter ??= new List<float>(32);
        mesh.FindPath(_position, _destination, _path);
        _searchedFor = _endFor = _destination;
        MeasurePath();
        _corner = Math.Min(1, _path.Corners.Count - 1);
    }

    // A destination that moved only a little (a chased target, the same point sent again) keeps the
    // path and moves its end, while the last leg stays a clear line; farther moves search again.
    private bool TryRetarget(NavMesh mesh, Vector3 target)
    {
        if (!HasPath || _path!.Status != NavPathStatus.Complete || _cell < 0 || _path.Corners.Count < 2) return false;
        if (target == _destination) return true;
        // Less than a cell from where the end lies: the same way (a target standing or shuffling, the
        // agent's own spot sent again while it stands and shoots).
        if (Vector3.DistanceSquared(target, _endFor) < mesh.CellSize * mesh.CellSize) return true;
        if (Vector3.DistanceSquared(target, _searchedFor) > RetargetDistance * RetargetDistance) return false;
        if (!mesh.SamplePosition(target, mesh.Settings.AgentRadius + mesh.CellSize, out var end)) return false;
        var corners = _path.Corners;
        int last = corners.Count - 1;
        var legStart = _corner >= last ? _position : corners[last - 1];
        if (!mesh.Raycast(legStart, end.Position, out _)) return false;
        corners[last] = end.Position;
        _endFor = target;
        MeasurePath();
        return true;
    }

    private void MeasurePath()
    {
        var corners = _path!.Corners;
        _lengthAfter!.Clear();
        float total = 0f;
        for (int i = corners.Count - 1; i >= 0; i--)
        {
            _lengthAfter.Add(total);
            if (i > 0) total += Vector3.Distance(corners[i], corners[i - 1]);
        }
        _lengthAfter.Reverse();
        _remaining = total;
    }

    private Vector3 ComputeDesiredVelocity()
    {
        if (!HasPath) return Vector3.Zero;
        var corners = _path!.Corners;
        int last = corners.Count - 1;
        while (_corner < last && Vec.Flat(corners[_corner] - _position).Length() <= CornerReach) _corner++;
        var toCorner = Vec.Flat(corners[_corner] - _position);
        float distance = toCorner.Length();
        _remaining = distance + _lengthAfter![_corner];
        float stopAt = MathF.Max(StoppingDistance, 0.05f);
        if (_remaining <= stopAt || distance < 1e-4f) return Vector3.Zero;
        float speed = Speed;
        if (AutoBraking)
            speed = MathF.Min(speed, MathF.Sqrt(2f * Acceleration * 0.8f * MathF.Max(0f, _remaining - stopAt)));
        return toCorner / distance * speed;
    }

    // Writes only a changed position: every write marks the whole body's hierarchy moved.
    private void WriteTransform()
    {
        if (!UpdatePosition) return;
        var at = _position + new Vector3(0, BaseOffset + _heightOffset, 0);
        if (Transform.Position != at) Transform.Position = at;
        _writtenPosition = Transform.Position;
    }

    private void Turn(float dt)
    {
        var flat = Vec.Flat(_velocity);
        if (flat.LengthSquared() < 0.01f) return;
        var wanted = Rot.LookRotation(flat, Vec.Up);
        Transform.Rotation = Rot.RotateTowards(Transform.Rotation, wanted, AngularSpeed * dt);
    }
}
