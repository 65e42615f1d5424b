using System.Numerics;

namespace Duskvale.Engine;

/// <summary>
/// World-space triangles the walkable surface is built from. Sources add meshes, boxes and height
/// fields with their transforms (row-vector matrices, as <see cref="Transform.LocalToWorld"/>).
/// </summary>
public sealed class NavGeometry
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<int> _indices = new();

    public int TriangleCount => _indices.Count / 3;

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;

    public Bounds Bounds { get; private set; }

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
        Bounds = default;
    }

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        int i = _vertices.Count;
        AddVertex(a); AddVertex(b); AddVertex(c);
        _indices.Add(i); _indices.Add(i + 1); _indices.Add(i + 2);
    }

    public void AddTriangles(IReadOnlyList<Vector3> positions, IReadOnlyList<int> indices, in Matrix4x4 transform)
    {
        int baseIndex = _vertices.Count;
        for (int i = 0; i < positions.Count; i++) AddVertex(Vector3.Transform(positions[i], transform));
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            if ((uint)indices[i] >= positions.Count || (uint)indices[i + 1] >= positions.Count || (uint)indices[i + 2] >= positions.Count)
                throw new ArgumentException("a triangle index is outside the vertex list");
            _indices.Add(baseIndex + indices[i]); _indices.Add(baseIndex + indices[i + 1]); _indices.Add(baseIndex + indices[i + 2]);
        }
    }

    public void AddMesh(Mesh mesh, in Matrix4x4 transform) => AddTriangles(mesh.Positions, mesh.Indices, transform);

    /// <summary>A solid box of <paramref name="size"/> centred on the origin of <paramref name="transform"/>.</summary>
    public void AddBox(Vector3 size, in Matrix4x4 transform)
    {
        var h = size * 0.5f;
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            p[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), transform);
        // Faces as corner quads; winding does not matter to the builder.
        AddQuad(p[2], p[6], p[7], p[3]); // top
        AddQuad(p[0], p[1], p[5], p[4]); // bottom
        AddQuad(p[0], p[2], p[3], p[1]); // -z
        AddQuad(p[4], p[5], p[7], p[6]); // +z
        AddQuad(p[0], p[4], p[6], p[2]); // -x
        AddQuad(p[1], p[3], p[7], p[5]); // +x
    }

    public void AddBox(Vector3 center, Vector3 size) => AddBox(size, Matrix4x4.CreateTranslation(center));

    /// <summary>
    /// A height field: <paramref name="heights"/>[z, x] in metres over cells of <paramref name="cellSize"/>,
    /// its corner at the origin of <paramref name="transform"/>.
    /// </summary>
    public void AddHeightField(float[,] heights, float cellSize, in Matrix4x4 transform)
    {
        int rows = heights.GetLength(0), cols = heights.GetLength(1);
        int baseIndex = _vertices.Count;
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < cols; x++)
                AddVertex(Vector3.Transform(new Vector3(x * cellSize, heights[z, x], z * cellSize), transform));
        for (int z = 0; z < rows - 1; z++)
            for (int x = 0; x < cols - 1; x++)
            {
                int a = baseIndex + z * cols + x, b = a + cols, c = b + 1, d = a + 1;
                _indices.Add(a); _indices.Add(b); _indices.Add(c);
                _indices.Add(a); _indices.Add(c); _indices.Add(d);
            }
    }

    private void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    private void AddVertex(Vector3 v)
    {
        Bounds = _vertices.Count == 0 ? new Bounds(v, v) : Bounds.Encapsulate(v);
        _vertices.Add(v);
    }
}
