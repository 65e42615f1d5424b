/*
 * Rings each farm with a twelve-sided fence, leaving out the sides that a road crosses. Build
 * picks the sides and passes each one to Segment, which creates an object with a box collider and
 * adds the visible posts and rails to a mesh builder shared by all farms. Once the loops end, that
 * builder becomes a single renderer, so collision is per side but drawing is not.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>Post-and-rail fences round the farmyards, open where the lane comes in.</summary>
public static class MapFences
{
    private static readonly Color Post = Color.Hex(0x6E5440), Rail = Color.Hex(0x8A6A4C);
    private const float YardRadius = 30f;
    private const int Sides = 12;

    public static void Build(Scene scene, Transform parent, MapHeights heights)
    {
        var mesh = new MeshBuilder();
        foreach (var farm in MapLayout.Settlements)
        {
            if (!farm.IsFarm) continue;
            for (int i = 0; i < Sides; i++)
            {
                // With radius 30 and 12 sides, each side is about 15.5 m long.
                float a0 = MathF.Tau * i / Sides, a1 = MathF.Tau * (i + 1) / Sides;
                var p0 = farm.Centre + new Vector2(MathF.Sin(a0), MathF.Cos(a0)) * YardRadius;
                var p1 = farm.Centre + new Vector2(MathF.Sin(a1), MathF.Cos(a1)) * YardRadius;
                // Leave a gate wherever a road passes through the fence line.
                bool gate = false;
                // The test uses the side's midpoint only, and a gate drops the whole side,
                // collider included.
                foreach (var road in heights.Roads)
                    if (road.Distance((p0 + p1) * 0.5f, 20f, out _) < road.HalfWidth + 6f) gate = true;
                if (gate) continue;
                Segment(scene, parent, heights, mesh, farm.Name + " Fence", p0, p1);
            }
        }
        var go = scene.CreateObject("Fences");
        go.Layer = Layers.Props;
        go.Transform.SetParent(parent, false);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh.Build("fences");
        r.MaxDrawDistance = 350f;
    }

    private static void Segment(Scene scene, Transform parent, MapHeights heights, MeshBuilder mesh, string name, Vector2 a, Vector2 b)
    {
        float length = Vector2.Distance(a, b);
        var mid = (a + b) * 0.5f;
        float y = heights.HeightAt(mid);
        float yaw = MapMath.YawOf(b - a);
        var go = scene.CreateObject(name);
        go.Layer = Layers.Props;
        go.Transform.SetParent(parent, false);
        go.Transform.Position = new Vector3(mid.X, y, mid.Y);
        go.Transform.Rotation = Rot.Euler(0f, yaw, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.6f, 0);
        box.Size = new Vector3(0.2f, 1.2f, length);

        // Vertices are baked at the segment's world pose, so the parent must stay unmoved for mesh
        // and colliders to line up.
        mesh.Transform = MapMath.Pose(go.Transform.Position, yaw);
        // At least two posts keep the divisor below from being zero; 15.5 m gives 7 posts, about
        // 2.6 m apart.
        int posts = Math.Max(2, (int)(length / 2.5f) + 1);
        for (int i = 0; i < posts; i++)
        {
            float z = -length / 2 + length * i / (posts - 1);
            var p = Vector3.Transform(new Vector3(0, 0, z), mesh.Transform);
            // Height relative to the segment's middle, since the pose already adds y; posts follow
            // the slope while the rails stay level.
            float ground = heights.HeightAt(p.X, p.Z) - y;
            mesh.AddBox(new Vector3(0, ground + 0.55f - 0.3f, z), new Vector3(0.16f, 1.7f, 0.16f), Post);
        }
        mesh.AddBox(new Vector3(0, 0.9f, 0), new Vector3(0.07f, 0.12f, length), Rail);
        mesh.AddBox(new Vector3(0, 0.5f, 0), new Vector3(0.07f, 0.12f, length), Rail);
        mesh.Transform = Matrix4x4.Identity;
    }
}
