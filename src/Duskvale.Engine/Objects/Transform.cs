using System.Numerics;

namespace Duskvale.Engine;

public enum Space
{
    World,
    Self,
}

/// <summary>
/// Position, rotation and scale of an object, local to its parent, with the world pose derived on
/// demand and cached until something above it moves.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    // A dirty transform's descendants are all dirty too, and none of them has been read since it
    // became dirty (a read refreshes the whole chain above it), so marking can stop at one.
    private bool _worldDirty = true;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    private int _version;
    private bool _poseWatched;

    // Something at or below this transform is watched (set for good, never cleared): a dirty
    // subtree without a watcher needs no walk at all.
    private bool _watchedBelow;

    // The world's report round in which this dirty subtree was last walked whole: every watcher
    // below is listed in that round already, so a further move in it stops here.
    private int _subtreeRound;

    /// <summary>
    /// Differs from every value read before the latest change of this transform's world pose (its
    /// own or an ancestor's move); it grows, so a reader keeps the last value it saw.
    /// </summary>
    public int Version
    {
        get { Refresh(); return _version; }
    }

    /// <summary>A system mirrors this pose (physics: a collider or body sits here), so moves are reported to the world.</summary>
    internal bool PoseWatched
    {
        get => _poseWatched;
        set
        {
            _poseWatched = value;
            if (value) NoteWatcherAtOrBelow(this);
        }
    }

    /// <summary>Whether this transform or one below it is, or once was, watched.</summary>
    internal bool WatchedAtOrBelow => _watchedBelow;

    /// <summary>The world's report round this transform was last listed in, so it is listed once per round.</summary>
    internal int PoseReportRound;

    public Transform? Parent => _parent is not null && !_parent.DestroyedFlag ? _parent : null;

    internal List<Transform> ChildList => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rot.ToEuler(_localRotation);
        set => LocalRotation = Rot.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _position; }
        set
        {
            if (_parent is null) _localPosition = value;
            else _localPosition = _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _rotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            _localRotation = _parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * q);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => Rot.ToEuler(Rotation);
        set => Rotation = Rot.Euler(value);
    }

    /// <summary>World scale as the product of the scales up the chain (ignores shear).</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return _lossyScale; }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vec.Forward, Rotation);
        set => Rotation = Rot.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vec.Right, Rotation);
    public Vector3 Up => Vector3.Transform(Vec.Up, Rotation);

    /// <summary>Local-to-world matrix in System.Numerics' row-vector form (v' = v * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(_lossyScale) * Matrix4x4.CreateFromQuaternion(_rotation) * Matrix4x4.CreateTranslation(_position);
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>As <see cref="SetLocalPositionAndRotation"/>, but a pose equal to the present one changes nothing, its version included.</summary>
    internal void SetLocalPoseIfChanged(Vector3 position, Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        if (position == _localPosition && q == _localRotation) return;
        _localPosition = position;
        _localRotation = q;
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return _position + Vector3.Transform(local * _lossyScale, _rotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var v = Vector3.Transform(world - _position, Quaternion.Inverse(_rotation));
        return SafeDivide(v, _lossyScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector by rotation and scale, not position.</summary>
    public Vector3 TransformVector(Vector3 local)
    {
        Refresh();
        return Vector3.Transform(local * _lossyScale, _rotation);
    }

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        Position += space == Space.Self ? TransformDirection(delta) : delta;
    }

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Rot.Euler(eulerDegrees);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Rot.AngleAxis(degrees, space == Space.Self ? axis : InverseTransformDirection(axis));
        LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vec.Up);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Rot.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>A direct child by name, or a path of names separated by "/".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.GameObject.Name == part && !c.DestroyedFlag) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>A descendant at any depth with this name, depth first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.GameObject.Name == name && !c.DestroyedFlag) return c;
            var found = c.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public int SiblingIndex => _parent is null ? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException("cannot parent a transform under its own descendant");
        var go = GameObject;
        if (parent is not null && !ReferenceEquals(parent.GameObject.World, go.World))
            throw new InvalidOperationException("cannot parent across worlds or between a template and a live object");

        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }
        bool wasActive = go.ActiveInHierarchy;
        var oldScene = go.Scene;

        _parent?._children.Remove(this);
        if (_parent is null) oldScene?.RemoveRoot(go);
        _parent = parent;
        if (parent is null) oldScene?.AddRoot(go);
        else parent._children.Add(this);
        if (_watchedBelow && parent is not null) NoteWatcherAtOrBelow(parent);

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = pos; _localRotation = rot; _localScale = scale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(pos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                _localScale = SafeDivide(scale, parent.LossyScale);
            }
        }
        MarkDirty();
        bool isActive = go.ActiveInHierarchy;
        if (go.World != null && wasActive != isActive) go.World.OnActiveChanged(go, isActive);
        go.World?.OnParentChanged(this);
    }

    public Transform? this[int index] => index >= 0 && index < _children.Count ? _children[index] : null;

    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    private void MarkDirty()
    {
        var world = World;
        // Round 0 is never a world's: a detached tree (a template, a clone being made) reports nothing.
        MarkDirty(world, world?.PoseRound ?? 0);
    }

    // A subtree that is dirty already needs nothing more when no watcher sits in it, or when this
    // round's walk listed its watchers: its versions grew and nobody has looked since.
    private void MarkDirty(World? world, int round)
    {
        if (_worldDirty && (!_watchedBelow || _subtreeRound == round)) return;
        _worldDirty = true;
        _version++;
        _subtreeRound = round;
        if (_poseWatched) world?.ReportWatchedMove(this);
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty(world, round);
    }

    // The chain up from a new watcher: its subtrees now hold one, and no earlier walk of this
    // round listed it.
    private static void NoteWatcherAtOrBelow(Transform from)
    {
        for (var t = from; t is not null; t = t._parent)
        {
            t._watchedBelow = true;
            t._subtreeRound = 0;
        }
    }

    private void Refresh()
    {
        if (!_worldDirty) return;
        if (_parent is null)
        {
            _position = _localPosition;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _parent.Refresh();
            _position = _parent._position + Vector3.Transform(_localPosition * _parent._lossyScale, _parent._rotation);
            _rotation = Quaternion.Normalize(_parent._rotation * _localRotation);
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _worldDirty = false;
    }

    private static Vector3 SafeDivide(Vector3 v, Vector3 s) =>
        new(s.X != 0 ? v.X / s.X : 0, s.Y != 0 ? v.Y / s.Y : 0, s.Z != 0 ? v.Z / s.Z : 0);

    internal void CopyPoseFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }

    internal void AddClonedChild(Transform child)
    {
        child._parent = this;
        _children.Add(child);
        if (child._watchedBelow) NoteWatcherAtOrBelow(this);
    }

    internal void ClearHierarchyForClone()
    {
        _parent = null;
        _children.Clear();
        _worldDirty = true;
    }
}
