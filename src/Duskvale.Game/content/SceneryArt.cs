using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>Low-poly scenery models shared by the maps and test scenes: houses, trees and rocks, built from primitives.</summary>
public static class SceneryArt
{
    /// <summary>A house with a gabled roof, a door on its front (+Z), windows and a chimney; its base centre at the origin.</summary>
    public static Mesh House(float width, float depth, float wallHeight, float roofHeight, Color wall, Color roof, Color trim)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, -0.4f, 0), new Vector3(width + 0.4f, 0.8f, depth + 0.4f), Color.Hex(0x7D7467)); // stone footing
        b.AddBox(new Vector3(0, wallHeight / 2, 0), new Vector3(width, wallHeight, depth), wall);

        float hw = width / 2 + 0.35f, hd = depth / 2 + 0.45f, top = wallHeight + roofHeight;
        var centre = new Vector3(0, wallHeight, 0);
        // Two roof slopes and the two gable ends.
        Facing(b, new Vector3(-hw, wallHeight, hd), new Vector3(-hw, top, 0), new Vector3(hw, top, 0), new Vector3(hw, wallHeight, hd), roof, centre);
        Facing(b, new Vector3(hw, wallHeight, -hd), new Vector3(hw, top, 0), new Vector3(-hw, top, 0), new Vector3(-hw, wallHeight, -hd), roof * 0.92f, centre);
        float gw = width / 2;
        FacingTri(b, new Vector3(gw, wallHeight, depth / 2), new Vector3(gw, top - 0.05f, 0), new Vector3(gw, wallHeight, -depth / 2), wall, centre);
        FacingTri(b, new Vector3(-gw, wallHeight, -depth / 2), new Vector3(-gw, top - 0.05f, 0), new Vector3(-gw, wallHeight, depth / 2), wall, centre);
        // Undersides of the eaves so the roof has thickness from below.
        Facing(b, new Vector3(-hw, wallHeight - 0.01f, hd), new Vector3(hw, wallHeight - 0.01f, hd), new Vector3(hw, wallHeight - 0.01f, -hd), new Vector3(-hw, wallHeight - 0.01f, -hd), trim, new Vector3(0, wallHeight + 5, 0));

        b.AddBox(new Vector3(0, 1.05f, depth / 2 + 0.05f), new Vector3(1.1f, 2.1f, 0.12f), trim); // door
        float wy = wallHeight * 0.6f;
        var glass = Color.Hex(0x3B4956);
        for (int i = -1; i <= 1; i += 2)
        {
            b.AddBox(new Vector3(i * width * 0.3f, wy, depth / 2 + 0.04f), new Vector3(0.9f, 0.8f, 0.1f), glass);
            b.AddBox(new Vector3(i * width * 0.25f, wy, -depth / 2 - 0.04f), new Vector3(0.9f, 0.8f, 0.1f), glass);
            b.AddBox(new Vector3(i * (width / 2 + 0.04f), wy, 0), new Vector3(0.1f, 0.8f, 0.9f), glass);
        }
        b.AddBox(new Vector3(width * 0.25f, top - roofHeight * 0.2f, -depth * 0.2f), new Vector3(0.6f, roofHeight * 1.1f, 0.6f), Color.Hex(0x8A5E4B));
        return b.Build("house");
    }

    /// <summary>A fir: a trunk under three stacked cones; fewer <paramref name="segments"/> for forests of thousands.</summary>
    public static Mesh Fir(Color needles, int segments = 7)
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, -0.3f, 0), 0.28f, 0.2f, 2.0f, Math.Max(4, segments - 1), Color.Hex(0x5E4633));
        AddFirCones(b, needles, segments, capped: true);
        return b.Build("fir");
    }

    /// <summary>
    /// A fir as seen hundreds of metres off, to stand in for <see cref="Fir"/> there: the same cones,
    /// open underneath (seen from below only up close), and no trunk (hidden under the crown and
    /// under a pixel wide); a third of the triangles.
    /// </summary>
    public static Mesh FarFir(Color needles, int segments = 7)
    {
        var b = new MeshBuilder();
        AddFirCones(b, needles, segments, capped: false);
        return b.Build("far fir");
    }

    /// <summary>A broadleaf tree: a trunk with a faceted round crown; fewer <paramref name="segments"/> for forests.</summary>
    public static Mesh Broadleaf(Color leaves, int segments = 7) => Broadleaf(leaves, segments, cappedTrunk: true, "broadleaf");

    /// <summary>
    /// A broadleaf tree to stand in for <see cref="Broadleaf"/> far off: the same, but the trunk's
    /// ends, one under the ground and one inside the crown, are left out.
    /// </summary>
    public static Mesh FarBroadleaf(Color leaves, int segments = 7) => Broadleaf(leaves, segments, cappedTrunk: false, "far broadleaf");

    private static void AddFirCones(MeshBuilder b, Color needles, int segments, bool capped)
    {
        b.AddCylinder(new Vector3(0, 1.3f, 0), 2.0f, 0f, 2.8f, segments, needles, capped);
        b.AddCylinder(new Vector3(0, 2.6f, 0), 1.55f, 0f, 2.6f, segments, needles * 1.06f, capped);
        b.AddCylinder(new Vector3(0, 3.8f, 0), 1.05f, 0f, 2.3f, segments, needles * 1.12f, capped);
    }

    private static Mesh Broadleaf(Color leaves, int segments, bool cappedTrunk, string name)
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, -0.3f, 0), 0.32f, 0.22f, 3.2f, Math.Max(4, segments - 1), Color.Hex(0x6A4E38), cappedTrunk);
        b.AddSphere(new Vector3(0, 4.0f, 0), 2.1f, segments > 5 ? 4 : 3, segments, leaves);
        b.AddSphere(new Vector3(0.9f, 3.3f, 0.5f), 1.3f, 3, Math.Max(4, segments - 1), leaves * 0.94f);
        return b.Build(name);
    }

    /// <summary>A boulder: a sphere with its points pushed in and out, so it keeps its facets without cracks.</summary>
    public static Mesh Rock(int seed, Color color)
    {
        const int rings = 5, segments = 7;
        var rng = new Random(seed);
        var points = new Vector3[rings + 1, segments];
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            for (int s = 0; s < segments; s++)
            {
                float phi = MathF.Tau * s / segments;
                float k = 0.75f + 0.45f * (float)rng.NextDouble();
                points[r, s] = new Vector3(MathF.Sin(theta) * MathF.Sin(phi) * k, MathF.Cos(theta) * 0.7f * k, MathF.Sin(theta) * MathF.Cos(phi) * k);
                if (r == 0 || r == rings) { for (int t = 1; t < segments; t++) points[r, t] = points[r, 0]; break; }
            }
        }
        var b = new MeshBuilder();
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                var shade = color * (0.92f + 0.16f * (float)rng.NextDouble());
                // Clockwise seen from outside, like the engine's sphere.
                if (r > 0) b.AddTriangle(points[r, s], points[r + 1, s1], points[r, s1], shade);
                if (r < rings - 1) b.AddTriangle(points[r, s], points[r + 1, s], points[r + 1, s1], shade);
            }
        return b.Build("rock");
    }

    /// <summary>A quad turned to face away from <paramref name="inside"/>.</summary>
    public static void Facing(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color color, Vector3 inside)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (Vector3.Dot(n, (p0 + p2) * 0.5f - inside) < 0) b.AddQuad(p0, p3, p2, p1, color);
        else b.AddQuad(p0, p1, p2, p3, color);
    }

    /// <summary>A triangle turned to face away from <paramref name="inside"/>.</summary>
    public static void FacingTri(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Color color, Vector3 inside)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (Vector3.Dot(n, (p0 + p1 + p2) / 3f - inside) < 0) b.AddTriangle(p0, p2, p1, color);
        else b.AddTriangle(p0, p1, p2, color);
    }
}
