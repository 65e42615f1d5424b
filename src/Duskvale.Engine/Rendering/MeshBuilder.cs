using System.Numerics;

namespace Duskvale.Engine;

/// <summary>
/// Builds low-poly meshes from primitives and parts. Every face gets its own vertices and a flat
/// normal, which gives the faceted look; colours are per part.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<uint> _colors = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _positions.Count;

    /// <summary>A transform applied to everything added after it is set (row-vector form).</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        a = Vector3.Transform(a, Transform);
        b = Vector3.Transform(b, Transform);
        c = Vector3.Transform(c, Transform);
        // Clockwise seen from the front in this left-handed frame.
        var n = Vec.Normalized(Vector3.Cross(b - a, c - a));
        uint col = Pack(color);
        int i = _positions.Count;
        _positions.Add(a); _positions.Add(b); _positions.Add(c);
        _normals.Add(n); _normals.Add(n); _normals.Add(n);
        _colors.Add(col); _colors.Add(col); _colors.Add(col);
        _indices.Add(i); _indices.Add(i + 1); _indices.Add(i + 2);
        return this;
    }

    /// <summary>A quad a-b-c-d, clockwise seen from the front.</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        AddTriangle(a, b, c, color);
        return AddTriangle(a, c, d, color);
    }

    /// <summary>An axis-aligned box (before <see cref="Transform"/>), centred at <paramref name="center"/>.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), color);     // top
        AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), color); // bottom
        AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color);     // front (+z)
        AddQuad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), color); // back
        AddQuad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), color);     // right
        AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color); // left
        return this;
    }

    /// <summary>
    /// An upright cylinder (or a cone when the radii differ) with its base centre at
    /// <paramref name="baseCenter"/>; without <paramref name="capped"/> the ends stay open.
    /// </summary>
    public MeshBuilder AddCylinder(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int segments, Color color, bool capped = true)
    {
        segments = Math.Max(3, segments);
        var top = baseCenter + new Vector3(0, height, 0);
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var b0 = baseCenter + d0 * bottomRadius; var b1 = baseCenter + d1 * bottomRadius;
            var t0 = top + d0 * topRadius; var t1 = top + d1 * topRadius;
            // Angles grow from +Z towards +X, so side faces list the next segment first to face outwards.
            if (topRadius > 0) AddQuad(b0, b1, t1, t0, color);
            else AddTriangle(b0, b1, top, color);
            if (capped && topRadius > 0) AddTriangle(top, t0, t1, color);
            if (capped && bottomRadius > 0) AddTriangle(baseCenter, b1, b0, color);
        }
        return this;
    }

    /// <summary>A faceted sphere (latitude-longitude).</summary>
    public MeshBuilder AddSphere(Vector3 center, float radius, int rings, int segments, Color color)
    {
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        Vector3 P(int r, int s)
        {
            float theta = MathF.PI * r / rings, phi = MathF.Tau * s / segments;
            return center + radius * new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi));
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                var a = P(r, s); var b = P(r, s + 1); var c = P(r + 1, s + 1); var d = P(r + 1, s);
                // a-d-c-b runs clockwise seen from outside.
                if (r == 0) AddTriangle(a, d, c, color);
                else if (r == rings - 1) AddTriangle(a, d, b, color);
                else AddQuad(a, d, c, b, color);
            }
        return this;
    }

    /// <summary>An upright capsule of total <paramref name="height"/> with its centre at <paramref name="center"/>.</summary>
    public MeshBuilder AddCapsule(Vector3 center, float radius, float height, int segments, Color color)
    {
        float body = MathF.Max(0, height - 2 * radius);
        int rings = 4;
        segments = Math.Max(3, segments);
        Vector3 P(int r, int s)
        {
            // rings 0..rings: top hemisphere, rings..2*rings: bottom hemisphere
            float theta = MathF.PI * 0.5f * r / rings;
            float y = MathF.Cos(theta) * radius, ring = MathF.Sin(theta) * radius;
            float off = body * 0.5f;
            if (r > rings) { theta = MathF.PI * 0.5f * (r - rings) / rings; y = -MathF.Sin(theta) * radius; ring = MathF.Cos(theta) * radius; off = -body * 0.5f; }
            float phi = MathF.Tau * s / segments;
            return center + new Vector3(MathF.Sin(phi) * ring, y + off, MathF.Cos(phi) * ring);
        }
        for (int r = 0; r < rings * 2 + 1; r++)
            for (int s = 0; s < segments; s++)
            {
                var a = P(r, s); var b = P(r, s + 1); var c = P(r + 1, s + 1); var d = P(r + 1, s);
                if (r == 0) AddTriangle(a, d, c, color);
                else if (r == rings * 2) AddTriangle(a, d, b, color);
                else AddQuad(a, d, c, b, color);
            }
        return this;
    }

    /// <summary>A flat square on the XZ plane facing up.</summary>
    public MeshBuilder AddPlane(Vector3 center, float sizeX, float sizeZ, Color color)
    {
        float x = sizeX * 0.5f, z = sizeZ * 0.5f;
        return AddQuad(center + new Vector3(-x, 0, -z), center + new Vector3(-x, 0, z), center + new Vector3(x, 0, z), center + new Vector3(x, 0, -z), color);
    }

    /// <summary>
    /// A height field: <paramref name="heights"/>[z, x] in metres over a grid of <paramref name="cellSize"/>
    /// cells with its corner at <paramref name="origin"/>; each triangle takes its colour from <paramref name="colorAt"/>.
    /// </summary>
    public MeshBuilder AddHeightField(Vector3 origin, float[,] heights, float cellSize, Func<Vector3, Vector3, Color> colorAt)
    {
        int rows = heights.GetLength(0), cols = heights.GetLength(1);
        Vector3 P(int z, int x) => origin + new Vector3(x * cellSize, heights[z, x], z * cellSize);
        for (int z = 0; z < rows - 1; z++)
            for (int x = 0; x < cols - 1; x++)
            {
                var a = P(z, x); var b = P(z + 1, x); var c = P(z + 1, x + 1); var d = P(z, x + 1);
                var n1 = Vec.Normalized(Vector3.Cross(b - a, c - a));
                var n2 = Vec.Normalized(Vector3.Cross(c - a, d - a));
                AddTriangle(a, b, c, colorAt((a + b + c) / 3f, n1));
                AddTriangle(a, c, d, colorAt((a + c + d) / 3f, n2));
            }
        return this;
    }

    /// <summary>Adds another mesh's triangles, moved by <paramref name="transform"/> (and then by <see cref="Transform"/>).</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4 transform)
    {
        var m = transform * Transform;
        Matrix4x4.Invert(m, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        int baseIndex = _positions.Count;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            _positions.Add(Vector3.Transform(mesh.Positions[i], m));
            _normals.Add(Vec.Normalized(Vector3.TransformNormal(mesh.Normals[i], normalMatrix)));
            _colors.Add(mesh.Colors[i]);
        }
        foreach (var idx in mesh.Indices) _indices.Add(baseIndex + idx);
        return this;
    }

    public Mesh Build(string name = "mesh") =>
        new(name, _positions.ToArray(), _normals.ToArray(), _colors.ToArray(), _indices.ToArray());

    public void Clear()
    {
        _positions.Clear(); _normals.Clear(); _colors.Clear(); _indices.Clear();
        Transform = Matrix4x4.Identity;
    }

    private static uint Pack(Color c) => ((uint)c.R8 << 24) | ((uint)c.G8 << 16) | ((uint)c.B8 << 8) | c.A8;

    // One-call helpers for the common shapes.
    public static Mesh Box(Vector3 size, Color color) => new MeshBuilder().AddBox(Vector3.Zero, size, color).Build("box");
    public static Mesh Sphere(float radius, Color color, int rings = 6, int segments = 10) => new MeshBuilder().AddSphere(Vector3.Zero, radius, rings, segments, color).Build("sphere");
    public static Mesh Cylinder(float radius, float height, Color color, int segments = 10) => new MeshBuilder().AddCylinder(new Vector3(0, -height / 2, 0), radius, radius, height, segments, color).Build("cylinder");
    public static Mesh Capsule(float radius, float height, Color color, int segments = 10) => new MeshBuilder().AddCapsule(Vector3.Zero, radius, height, segments, color).Build("capsule");
    public static Mesh Plane(float size, Color color) => new MeshBuilder().AddPlane(Vector3.Zero, size, size, color).Build("plane");
}
