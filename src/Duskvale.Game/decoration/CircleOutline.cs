using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Decoration;

/// <summary>
/// Draws a ring of <see cref="Radius"/> around its object, laid on the ground below it (the battle
/// area rings). The ring's points follow the ground by casting rays down, and the mesh is rebuilt
/// in place only when the object moves or the radius changes, so a shrinking ring allocates nothing.
/// </summary>
public sealed class CircleOutline : Component
{
    public float Radius = 50f;

    /// <summary>Width of the band on the ground, in metres.</summary>
    public float Width = 2f;

    /// <summary>Height of an upright curtain on the outer edge (0: a flat band only).</summary>
    public float WallHeight;

    public int Segments = 128;

    /// <summary>How far above the ground the band floats, so it never sinks into slopes between points.</summary>
    public float HeightOffset = 0.5f;

    public int GroundMask = Layers.GroundMask;

    public Color Color = new(0.35f, 0.65f, 1f, 0.75f);

    /// <summary>The radius is half the object's x scale: a marker whose scale is its circle's diameter.</summary>
    public bool FollowScale;

    [NotCloned] private Mesh? _mesh;
    [NotCloned] private Vector3[]? _positions, _normals;
    [NotCloned] private uint[]? _colors;
    [NotCloned] private int[]? _indices;
    [NotCloned] private float _builtRadius = float.NaN, _builtWidth, _builtWall;
    [NotCloned] private Vector3 _builtCentre, _builtScale;

    public Mesh? Mesh => _mesh;

    protected override void Start() => Rebuild();

    protected override void LateUpdate()
    {
        if (FollowScale) Radius = Transform.LocalScale.X * 0.5f;
        if (Transform.LocalScale != _builtScale || Radius != _builtRadius || Width != _builtWidth || WallHeight != _builtWall || Transform.Position != _builtCentre) Rebuild();
    }

    /// <summary>Lays the ring again at the current centre and radius.</summary>
    public void Rebuild()
    {
        int segments = Math.Max(8, Segments);
        bool wall = WallHeight > 0f;
        int quadsPerSegment = wall ? 3 : 1;
        int vertices = segments * quadsPerSegment * 6;
        if (_positions == null || _positions.Length != vertices)
        {
            _positions = new Vector3[vertices];
            _normals = new Vector3[vertices];
            _colors = new uint[vertices];
            _indices = new int[vertices];
            for (int i = 0; i < vertices; i++) _indices[i] = i;
        }
        var centre = Transform.Position;
        if (FollowScale) Radius = Transform.LocalScale.X * 0.5f;
        float inner = MathF.Max(0f, Radius - Width * 0.5f), outer = Radius + Width * 0.5f;
        uint band = Pack(Color), curtain = Pack(Color.WithAlpha(Color.A * 0.45f));
        int v = 0;
        var prevIn = Ground(centre, inner, 0f);
        var prevOut = Ground(centre, outer, 0f);
        for (int s = 1; s <= segments; s++)
        {
            float angle = MathF.Tau * s / segments;
            var nextIn = Ground(centre, inner, angle);
            var nextOut = Ground(centre, outer, angle);
            // Clockwise seen from above: the band faces the sky.
            Quad(ref v, prevIn, prevOut, nextOut, nextIn, band);
            if (wall)
            {
                // Seen from both sides: from inside the safe area and from the storm outside.
                var up = new Vector3(0, WallHeight, 0);
                Quad(ref v, prevOut, nextOut, nextOut + up, prevOut + up, curtain);
                Quad(ref v, prevOut, prevOut + up, nextOut + up, nextOut, curtain);
            }
            prevIn = nextIn;
            prevOut = nextOut;
        }
        if (_mesh == null)
        {
            _mesh = new Mesh("circle outline", _positions, _normals!, _colors!, _indices!);
            var renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
            renderer.Mesh = _mesh;
            renderer.Material ??= new Material(Color.White, "circle outline") { Unlit = true, Transparent = true };
        }
        else _mesh.SetData(_positions, _normals!, _colors!, _indices!);
        _builtRadius = Radius;
        _builtWidth = Width;
        _builtWall = WallHeight;
        _builtCentre = centre;
        _builtScale = Transform.LocalScale;
    }

    private Vector3 Ground(in Vector3 centre, float radius, float angle)
    {
        var p = centre + new Vector3(MathF.Sin(angle) * radius, 0f, MathF.Cos(angle) * radius);
        var from = new Vector3(p.X, p.Y + 1000f, p.Z);
        if (World!.Physics.Raycast(from, new Vector3(0, -1, 0), out var hit, 2000f, GroundMask, QueryTriggerInteraction.Ignore)) p.Y = hit.Point.Y;
        p.Y += HeightOffset;
        return Transform.InverseTransformPoint(p);
    }

    private void Quad(ref int v, in Vector3 a, in Vector3 b, in Vector3 c, in Vector3 d, uint color)
    {
        var n = Vec.Normalized(Vector3.Cross(b - a, c - a));
        Put(ref v, a, n, color); Put(ref v, b, n, color); Put(ref v, c, n, color);
        Put(ref v, a, n, color); Put(ref v, c, n, color); Put(ref v, d, n, color);
    }

    private void Put(ref int v, in Vector3 p, in Vector3 n, uint color)
    {
        _positions![v] = p;
        _normals![v] = n;
        _colors![v] = color;
        v++;
    }

    private static uint Pack(Color c) => ((uint)c.R8 << 24) | ((uint)c.G8 << 16) | ((uint)c.B8 << 8) | c.A8;
}
