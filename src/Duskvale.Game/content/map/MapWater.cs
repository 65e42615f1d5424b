using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// The sea beyond the coast (reaching past the map's edge to the horizon), the lake and the river
/// as see-through surfaces. Water has no collider: the ground below it is the floor.
/// </summary>
public static class MapWater
{
    public static readonly Color SeaColour = Color.Hex(0x3C7892).WithAlpha(0.84f);
    public static readonly Color FreshColour = Color.Hex(0x4A8298).WithAlpha(0.8f);

    public static void Build(Scene scene, Transform parent, MapHeights heights)
    {
        var sea = new Material(SeaColour, "sea") { Transparent = true, UseVertexColors = false };
        var fresh = new Material(FreshColour, "fresh water") { Transparent = true, UseVertexColors = false };

        // The sea in a few tiles so the ones behind the camera are culled.
        for (int i = 0; i < 4; i++)
        {
            float z0 = -2000f + i * 1000f;
            var mesh = new MeshBuilder().AddPlane(new Vector3(1250f, MapLayout.SeaLevel, z0 + 500f), 1900f, 1000f, Color.White).Build("sea");
            Add(scene, parent, "Sea " + (i + 1), mesh, sea);
        }

        var lake = new MeshBuilder();
        const int sides = 40;
        var centre = new Vector3(MapLayout.LakeCentre.X, MapLayout.LakeLevel, MapLayout.LakeCentre.Y);
        float r = MapLayout.LakeRadius + 6f;
        for (int s = 0; s < sides; s++)
        {
            float a0 = MathF.Tau * s / sides, a1 = MathF.Tau * (s + 1) / sides;
            // Clockwise seen from above.
            lake.AddTriangle(centre, centre + new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * r, centre + new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * r, Color.White);
        }
        Add(scene, parent, "Lake", lake.Build("lake"), fresh);
        Add(scene, parent, "River", River(heights), fresh);
    }

    // A ribbon down the river's course, stepping down with the water from the lake to the sea.
    private static Mesh River(MapHeights heights)
    {
        var b = new MeshBuilder();
        var course = MapLayout.River;
        float half = MapLayout.RiverWidth * 0.5f + 4f, walked = 0f;
        // Start inside the lake so the two surfaces overlap.
        var points = new List<Vector2> { MapLayout.LakeCentre + Vector2.Normalize(course[0] - MapLayout.LakeCentre) * (MapLayout.LakeRadius - 8f) };
        points.AddRange(course);
        Vector3 prevL = default, prevR = default;
        for (int i = 0; i < points.Count; i++)
        {
            if (i > 0) walked += Vector2.Distance(points[i - 1], points[i]);
            var dir = Vector2.Normalize(points[Math.Min(points.Count - 1, i + 1)] - points[Math.Max(0, i - 1)]);
            var side = new Vector2(dir.Y, -dir.X) * half;
            float level = i == 0 ? MapLayout.LakeLevel : heights.RiverLevelAtLength(MathF.Max(0f, walked - Vector2.Distance(points[0], points[1])));
            var l = new Vector3(points[i].X - side.X, level, points[i].Y - side.Y);
            var r = new Vector3(points[i].X + side.X, level, points[i].Y + side.Y);
            if (i > 0) b.AddQuad(prevL, l, r, prevR, Color.White);
            prevL = l; prevR = r;
        }
        return b.Build("river");
    }

    private static void Add(Scene scene, Transform parent, string name, Mesh mesh, Material material)
    {
        var go = scene.CreateObject(name);
        go.Layer = Layers.Water;
        go.Transform.SetParent(parent, false);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }
}
