using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Desktop;

/// <summary>
/// Packs a flat-shaded mesh (each triangle one normal and one colour) so triangles share their
/// corners: corners at the same place become one vertex, and each triangle is turned so its last
/// corner, the one a flat-interpolating shader takes normal and colour from, carries its own.
/// The software renderer shades each shared vertex once, about a third of the vertices of
/// drawing every triangle's corners apart, and the picture stays the same.
/// </summary>
internal static class FlatMeshPacker
{
    /// <summary>raylib draws with 16-bit indices.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    public sealed class Packed
    {
        public required Vector3[] Positions;
        public required Vector3[] Normals;
        public required uint[] Colors;
        public required ushort[] Indices;
    }

    /// <summary>
    /// The packed mesh, or null when a triangle's corners differ in normal or colour (the shading
    /// then varies across it) or the shared vertices would not fit 16-bit indices.
    /// </summary>
    public static Packed? Pack(Mesh mesh)
    {
        var src = mesh.Indices;
        int triangles = src.Length / 3;
        if (triangles == 0) return null;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<uint>();
        var claimed = new List<bool>();
        var byPosition = new Dictionary<Vector3, int>();
        var indices = new ushort[src.Length];
        Span<int> corner = stackalloc int[3];
        for (int t = 0; t < triangles; t++)
        {
            int a = src[t * 3], b = src[t * 3 + 1], c = src[t * 3 + 2];
            var normal = mesh.Normals[c];
            uint color = mesh.Colors[c];
            if (mesh.Normals[a] != normal || mesh.Normals[b] != normal || mesh.Colors[a] != color || mesh.Colors[b] != color) return null;
            corner[0] = Shared(mesh.Positions[a]);
            corner[1] = Shared(mesh.Positions[b]);
            corner[2] = Shared(mesh.Positions[c]);
            // The corner that speaks for the triangle: one whose vertex speaks for no other yet
            // (the last one first, so the order stays as it is when it can), else a copy.
            int last;
            if (!claimed[corner[2]]) last = 2;
            else if (!claimed[corner[0]]) last = 0;
            else if (!claimed[corner[1]]) last = 1;
            else
            {
                last = 2;
                corner[2] = Add(positions[corner[2]]);
            }
            int v = corner[last];
            claimed[v] = true;
            normals[v] = normal;
            colors[v] = color;
            // Turning the corners round keeps the winding.
            for (int k = 0; k < 3; k++) indices[t * 3 + k] = (ushort)corner[(last + 1 + k) % 3];
            if (positions.Count > MaxVertices) return null;
        }
        return new Packed { Positions = positions.ToArray(), Normals = normals.ToArray(), Colors = colors.ToArray(), Indices = indices };

        int Shared(Vector3 p)
        {
            if (!byPosition.TryGetValue(p, out int i))
            {
                i = Add(p);
                byPosition[p] = i;
            }
            return i;
        }

        int Add(Vector3 p)
        {
            positions.Add(p);
            normals.Add(Vector3.UnitY);
            colors.Add(0xFFFFFFFF);
            claimed.Add(false);
            return positions.Count - 1;
        }
    }
}
