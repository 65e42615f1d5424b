using System.Numerics;

namespace Duskvale.Engine;

/// <summary>
/// Triangles with per-vertex normals and colours, made in code. Meshes are shared assets: clones of
/// an object point at the same mesh. Drawing code uploads a mesh once and again when
/// <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, uint[] colors, int[] indices)
    {
        if (normals.Length != positions.Length || colors.Length != positions.Length)
            throw new ArgumentException("positions, normals and colours must have one entry per vertex");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices come in threes");
        Name = name;
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        RecalculateBounds();
    }

    public string Name { get; }
    public Vector3[] Positions { get; private set; }
    public Vector3[] Normals { get; private set; }

    /// <summary>Vertex colours, each 0xRRGGBBAA.</summary>
    public uint[] Colors { get; private set; }

    public int[] Indices { get; private set; }
    public Bounds Bounds { get; private set; }
    public int Version { get; private set; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Replaces the geometry (for meshes that change, such as a terrain being edited).</summary>
    public void SetData(Vector3[] positions, Vector3[] normals, uint[] colors, int[] indices)
    {
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        RecalculateBounds();
        Version++;
    }

    private void RecalculateBounds()
    {
        if (Positions.Length == 0) { Bounds = default; return; }
        var min = Positions[0];
        var max = Positions[0];
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        Bounds = new Bounds(min, max);
    }
}
