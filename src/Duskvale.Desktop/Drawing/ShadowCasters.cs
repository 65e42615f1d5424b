using System.Numerics;
using System.Runtime.InteropServices;
using Duskvale.Engine;
using EngineMesh = Duskvale.Engine.Mesh;

namespace Duskvale.Desktop;

/// <summary>
/// Sorts the sun's shadow casters into those standing still and those that moved lately, so the
/// still ones (houses, trees, the ground) go into a shadow map that is drawn once and kept, and
/// only the moving ones (characters, cars) are drawn again each frame. It says when the kept map
/// no longer matches the still casters: one of them moved, left or was added.
/// </summary>
internal sealed class ShadowCasters
{
    /// <summary>Frames a caster must keep still before it joins the kept map.</summary>
    public const int StillFrames = 90;

    private readonly Dictionary<MeshRenderer, State> _states = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _still = new(), _moving = new(), _gone = new();
    private int _frame, _generation = 1;
    private bool _sorted;

    /// <summary>Still casters inside the box of the last <see cref="Sort"/>.</summary>
    public IReadOnlyList<MeshRenderer> Still => _still;

    /// <summary>Casters inside the box that moved in the last <see cref="StillFrames"/> frames.</summary>
    public IReadOnlyList<MeshRenderer> Moving => _moving;

    /// <summary>
    /// Sorts the casters among <paramref name="renderers"/> that fall inside <paramref name="box"/>
    /// (drawn at the detail a view from <paramref name="viewPosition"/> picks, and at least
    /// <paramref name="minSize"/> metres across: smaller ones cast less than a texel or two).
    /// True when the kept map must be drawn again.
    /// </summary>
    public bool Sort(IReadOnlyList<MeshRenderer> renderers, in Frustum box, Vector3 viewPosition, int cullingMask, float minSize)
    {
        _frame++;
        _still.Clear();
        _moving.Clear();
        bool stale = false;
        int seen = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var material = r.Material ?? Material.Default;
            if (material.Transparent || material.Unlit) continue;
            var mesh = r.Mesh;
            ref var s = ref CollectionsMarshal.GetValueRefOrAddDefault(_states, r, out bool known);
            seen++;
            s.Seen = _frame;
            int version = r.Transform.Version, meshVersion = mesh?.Version ?? 0;
            if (!known)
            {
                // What is there when the map first draws counts as still: a loaded map is drawn
                // once. What comes later (a spawned character, a thrown item) starts as moving,
                // so each one that arrives does not send the whole map to be drawn again.
                s.Version = version;
                s.Mesh = mesh;
                s.MeshVersion = meshVersion;
                s.StillSince = _sorted ? _frame : _frame - StillFrames;
            }
            else if (s.Version != version || !ReferenceEquals(s.Mesh, mesh) || s.MeshVersion != meshVersion)
            {
                s.Version = version;
                s.Mesh = mesh;
                s.MeshVersion = meshVersion;
                s.StillSince = _frame;
                if (s.InMap == _generation) stale = true;
            }

            if (mesh is null || (cullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            var bounds = r.WorldBounds;
            if (!box.Intersects(bounds)) continue;
            var size = bounds.Size;
            if (MathF.Max(size.X, MathF.Max(size.Y, size.Z)) < minSize) continue;
            if (!r.DrawsAt(Vector3.Distance(viewPosition, bounds.Center))) continue;
            if (_frame - s.StillSince >= StillFrames)
            {
                _still.Add(r);
                if (s.InMap != _generation) stale = true;
            }
            else _moving.Add(r);
        }
        if (_states.Count > seen) stale |= ForgetGone();
        _sorted = true;
        return stale;
    }

    /// <summary>The still casters of the last <see cref="Sort"/> are now what the kept map shows.</summary>
    public void KeptMapDrawn()
    {
        _generation++;
        for (int i = 0; i < _still.Count; i++)
            CollectionsMarshal.GetValueRefOrNullRef(_states, _still[i]).InMap = _generation;
    }

    // Renderers switched off or destroyed since the last frame: true when the kept map showed one.
    private bool ForgetGone()
    {
        bool shown = false;
        _gone.Clear();
        foreach (var (r, s) in _states)
        {
            if (s.Seen == _frame) continue;
            _gone.Add(r);
            shown |= s.InMap == _generation;
        }
        for (int i = 0; i < _gone.Count; i++) _states.Remove(_gone[i]);
        _gone.Clear();
        return shown;
    }

    private struct State
    {
        public int Version, MeshVersion, StillSince, Seen, InMap;
        public EngineMesh? Mesh;
    }
}
