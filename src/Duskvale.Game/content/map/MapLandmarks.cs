/*
 * Picks a spot for each landmark from the finished height field, then models it from basic shapes
 * and gives it collision. Build passes one MeshBuilder through the landmark methods, which append
 * their shapes in map coordinates, and a single object draws the result. Collision lives apart in
 * box-collider objects, so a change of shape has to be made in both places. The lighthouse light
 * and beams are objects of their own and can turn. A method that changes the builder's Transform
 * must put it back before the next one draws.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// Things a player can steer by: the lighthouse on the north-east point, the radio mast on the
/// ridge top, the windmill at Millbrook Farm, a ring of standing stones in the south-west hills
/// and the pier at Saltmere harbour.
/// </summary>
public static class MapLandmarks
{
    private static readonly Color White = Color.Hex(0xE8E4DA), Red = Color.Hex(0xB0473A), Dark = Color.Hex(0x3F4448);
    private static readonly Color Steel = Color.Hex(0x8C949A), Wood = Color.Hex(0x8A6A4C), Stone = Color.Hex(0x9C968C);

    /// <summary>Where the landmarks stand, by name, for markers that go beside them.</summary>
    public static Dictionary<string, Vector3> Build(Scene scene, Transform parent, MapHeights heights)
    {
        var places = new Dictionary<string, Vector3>();
        var mesh = new MeshBuilder();

        float lz = 340f;
        var lighthouse = Ground(heights, new Vector2(MapLayout.CoastX(lz) - 40f, lz));
        Lighthouse(scene, parent, mesh, lighthouse);
        places["Lighthouse"] = lighthouse;

        var mast = Ground(heights, Highest(heights, new Vector2(-470f, 470f), 90f));
        Mast(scene, parent, mesh, mast);
        places["Radio Mast"] = mast;

        // Index 4 is Millbrook Farm at (-400, 50), which puts the mill at (-428, 80). Reordering
        // Settlements would move it elsewhere.
        var mill = Ground(heights, MapLayout.Settlements[4].Centre + new Vector2(-28f, 30f));
        Windmill(scene, parent, mesh, mill);
        places["Windmill"] = mill;

        var stones = Ground(heights, Flattest(heights, new Vector2(-260f, -430f), 80f));
        StoneRing(scene, parent, heights, mesh, stones);
        places["Standing Stones"] = stones;

        var pierStart = new Vector2(MapLayout.CoastX(-300f) - 12f, -300f);
        Pier(scene, parent, heights, mesh, pierStart);
        places["Pier"] = new Vector3(pierStart.X, heights.HeightAt(pierStart), pierStart.Y);

        // Comes after the landmark methods because the mesh is built from what they appended. The
        // vertices already hold map positions, so this object is given none.
        var go = scene.CreateObject("Landmarks");
        go.Layer = Layers.Props;
        go.Transform.SetParent(parent, false);
        go.AddComponent<MeshRenderer>().Mesh = mesh.Build("landmarks");
        return places;
    }

    private static Vector3 Ground(MapHeights heights, Vector2 p) => new(p.X, heights.HeightAt(p), p.Y);

    /// <summary>
    /// Samples a square every 10 m, 361 points for a radius of 90, and keeps the highest whose
    /// normal.Y exceeds 0.9, a tilt under about 26 degrees, so that the mast avoids steep flanks.
    /// If no point passes, the starting point is returned.
    /// </summary>
    private static Vector2 Highest(MapHeights heights, Vector2 around, float radius)
    {
        var best = around;
        float top = float.MinValue;
        for (float x = -radius; x <= radius; x += 10f)
            for (float z = -radius; z <= radius; z += 10f)
            {
                var p = around + new Vector2(x, z);
                float h = heights.HeightAt(p);
                if (h > top && heights.NormalAt(p.X, p.Y).Y > 0.9f) { top = h; best = p; }
            }
        return best;
    }

    /// <summary>
    /// Scores points on an 8 m grid by their own normal.Y plus the lower of those 12 m along X and
    /// 12 m along Z; level ground scores 2. The extra samples count against a small shelf beside a
    /// slope. If every point is too near water, the starting point is returned.
    /// </summary>
    private static Vector2 Flattest(MapHeights heights, Vector2 around, float radius)
    {
        var best = around;
        float flat = -1f;
        for (float x = -radius; x <= radius; x += 8f)
            for (float z = -radius; z <= radius; z += 8f)
            {
                var p = around + new Vector2(x, z);
                float n = heights.NormalAt(p.X, p.Y).Y + MathF.Min(heights.NormalAt(p.X + 12f, p.Y).Y, heights.NormalAt(p.X, p.Y + 12f).Y);
                if (n > flat && !heights.IsWater(p, 10f)) { flat = n; best = p; }
            }
        return best;
    }

    /// <summary>
    /// Creates only the collision; the visible shape goes into the shared mesh. The box centre is
    /// relative to the object, which is returned so that a caller can adjust it, as Pier does with
    /// the layer.
    /// </summary>
    private static GameObject Solid(Scene scene, Transform parent, string name, Vector3 at, Vector3 centre, Vector3 size)
    {
        var go = scene.CreateObject(name);
        go.Layer = Layers.Props;
        go.Transform.SetParent(parent, false);
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Center = centre;
        box.Size = size;
        return go;
    }

    private static void Lighthouse(Scene scene, Transform parent, MeshBuilder m, Vector3 at)
    {
        m.AddCylinder(at + new Vector3(0, -1f, 0), 4.6f, 4.6f, 1.6f, 12, Stone);
        // Each band starts where the last ends: five of 4.4 m from 0.6 reach 22.6, the height of
        // top below. Changing their count or height means moving top and the collider too.
        for (int i = 0; i < 5; i++)
            m.AddCylinder(at + new Vector3(0, 0.6f + i * 4.4f, 0), 3.2f - i * 0.22f, 3.2f - (i + 1) * 0.22f, 4.4f, 12, (i & 1) == 0 ? White : Red);
        var top = at + new Vector3(0, 22.6f, 0);
        m.AddCylinder(top, 2.6f, 2.6f, 0.4f, 12, Dark);
        m.AddCylinder(top + new Vector3(0, 0.4f, 0), 1.6f, 1.6f, 2.2f, 8, Color.Hex(0xF2E6A0));
        m.AddCylinder(top + new Vector3(0, 2.6f, 0), 2f, 0.2f, 1.8f, 8, Red);
        Solid(scene, parent, "Lighthouse", at, new Vector3(0, 11.5f, 0), new Vector3(5.4f, 24f, 5.4f));
        LighthouseLamp(scene, parent, top + new Vector3(0, 1.5f, 0));
    }

    // Two beams either side of the lantern, turning once every ten seconds after dark.
    private static readonly Material BeamMaterial = new(Color.Hex(0xFFF0B0).WithAlpha(0.22f), "lighthouse beam") { Unlit = true, Transparent = true };

    private static void LighthouseLamp(Scene scene, Transform parent, Vector3 at)
    {
        var lamp = MapLamps.AddLight(scene, parent, "Lighthouse Lamp", at, 40f, 2.5f);
        lamp.GameObject.AddComponent<Revolve>().DegreesPerSecond = 36f;
        var beams = new MeshRenderer[2];
        for (int i = 0; i < 2; i++)
        {
            var beam = scene.CreateObject("Lighthouse Beam");
            beam.Transform.SetParent(lamp.Transform, false);
            // The box is 80 m long, so an offset of 41 makes each beam run from 1 m to 81 m from
            // the lamp. Being children of the lamp, the beams swing round with it.
            beam.Transform.LocalPosition = new Vector3(0, 0, i == 0 ? 41f : -41f);
            var r = beam.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.Box(new Vector3(1.6f, 1.2f, 80f), Color.White);
            r.Material = BeamMaterial;
            r.MaxDrawDistance = 1500f;
            beams[i] = r;
        }
        lamp.Beams = beams;
    }

    private static void Mast(Scene scene, Transform parent, MeshBuilder m, Vector3 at)
    {
        const float height = 46f;
        m.AddBox(at + new Vector3(0, 0.3f, 0), new Vector3(5f, 0.6f, 5f), Stone);
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            // Four legs leaning in towards the top.
            var b = at + new Vector3(x * 1.8f, 0, z * 1.8f);
            var t = at + new Vector3(x * 0.35f, height, z * 0.35f);
            Beam(m, b, t, 0.22f, Steel);
        }
        for (int i = 1; i < 9; i++)
        {
            // Follows the lean of the legs, whose offset shrinks from 1.8 to 0.35, a drop of 1.45.
            // At i = 3, y is 15.3 and w about 1.32, just where the legs are.
            float y = i * height / 9f, w = 1.8f - 1.45f * i / 9f;
            m.AddBox(at + new Vector3(0, y, 0), new Vector3(w * 2f, 0.15f, w * 2f), (i & 1) == 0 ? Red : White);
        }
        m.AddSphere(at + new Vector3(0, height + 0.5f, 0), 0.7f, 3, 6, Red);
        Solid(scene, parent, "Radio Mast", at, new Vector3(0, height / 2, 0), new Vector3(3.6f, height, 3.6f));
    }

    /// <summary>
    /// Draws a box between two points by turning its Y axis onto their direction and centring it at
    /// the midpoint. The ends must differ, since a zero length cannot be normalised.
    /// </summary>
    private static void Beam(MeshBuilder m, Vector3 from, Vector3 to, float thickness, Color colour)
    {
        var dir = to - from;
        float length = dir.Length();
        var up = Vector3.Normalize(dir);
        // For a vertical beam the cross product is zero and normalising it would give NaN; the
        // tiny X offset supplies an axis. Clamp keeps rounding beyond 1 from making Acos return
        // NaN.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, up) + new Vector3(1e-5f, 0, 0)), MathF.Acos(Math.Clamp(up.Y, -1f, 1f)));
        var saved = m.Transform;
        m.Transform = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation((from + to) * 0.5f) * saved;
        m.AddBox(Vector3.Zero, new Vector3(thickness, length, thickness), colour);
        m.Transform = saved;
    }

    private static void Windmill(Scene scene, Transform parent, MeshBuilder m, Vector3 at)
    {
        m.AddCylinder(at + new Vector3(0, -0.5f, 0), 3.4f, 2.2f, 13f, 8, White);
        m.AddCylinder(at + new Vector3(0, 12.5f, 0), 2.6f, 0.3f, 3f, 8, Color.Hex(0x5D4A3A));
        var hub = at + new Vector3(0, 12.5f, 2.6f);
        m.AddBox(hub, new Vector3(0.7f, 0.7f, 0.8f), Dark);
        for (int i = 0; i < 4; i++)
        {
            // Arms stand at 45, 135, 225 and 315 degrees in the XY plane. They are baked into the
            // shared mesh, so they do not turn.
            float a = MathF.PI / 4 + i * MathF.PI / 2;
            var tip = hub + new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 8f;
            Beam(m, hub, tip, 0.25f, Wood);
            var mid = hub + (tip - hub) * 0.6f;
            var across = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0);
            m.AddQuad(mid - across * 0.2f + (tip - hub) * 0.35f, mid + across * 1.2f + (tip - hub) * 0.35f, mid + across * 1.2f - (tip - hub) * 0.3f, mid - across * 0.2f - (tip - hub) * 0.3f, Color.Hex(0xE6DDC8));
            // The same four corners in reverse order, which gives the sail a face on its other
            // side, in a darker shade.
            m.AddQuad(mid - across * 0.2f - (tip - hub) * 0.3f, mid + across * 1.2f - (tip - hub) * 0.3f, mid + across * 1.2f + (tip - hub) * 0.35f, mid - across * 0.2f + (tip - hub) * 0.35f, Color.Hex(0xD6CDB8));
        }
        Solid(scene, parent, "Windmill", at, new Vector3(0, 6.5f, 0), new Vector3(5.6f, 14f, 5.6f));
    }

    private static void StoneRing(Scene scene, Transform parent, MapHeights heights, MeshBuilder m, Vector3 centre)
    {
        var root = scene.CreateObject("Standing Stones");
        root.Layer = Layers.Props;
        root.Transform.SetParent(parent, false);
        for (int i = 0; i < 11; i++)
        {
            float a = MathF.Tau * i / 11f;
            var p = new Vector2(centre.X + MathF.Sin(a) * 11f, centre.Z + MathF.Cos(a) * 11f);
            float y = heights.HeightAt(p);
            float tall = 3.2f + (i % 3) * 0.8f;
            var size = new Vector3(1.4f, tall, 0.8f);
            m.Transform = MapMath.Pose(new Vector3(p.X, y, p.Y), a * Mathx.Rad2Deg + 90f);
            // Lowered by 0.4 to bury the foot: a stone 4 m tall spans -0.4 to 3.6. The collider
            // below repeats this centre, size and yaw and has to match.
            m.AddBox(new Vector3(0, tall / 2 - 0.4f, 0), size, Stone * (0.9f + 0.05f * (i % 3)));
            // The slab after the loop and the pier are placed in map coordinates, so the stone's
            // pose must not stay set.
            m.Transform = Matrix4x4.Identity;
            var stone = scene.CreateObject("Standing Stone");
            stone.Layer = Layers.Props;
            stone.Transform.SetParent(root.Transform, false);
            stone.Transform.Position = new Vector3(p.X, y, p.Y);
            stone.Transform.Rotation = Rot.Euler(0f, a * Mathx.Rad2Deg + 90f, 0f);
            var box = stone.AddComponent<BoxCollider>();
            box.Center = new Vector3(0, tall / 2 - 0.4f, 0);
            box.Size = size;
        }
        m.AddBox(centre + new Vector3(0, 0.3f, 0), new Vector3(3f, 0.8f, 1.6f), Stone * 0.85f);
    }

    private static void Pier(Scene scene, Transform parent, MapHeights heights, MeshBuilder m, Vector2 start)
    {
        const float length = 48f, width = 4f, deck = 1.4f;
        // The object sits at the deck's top surface, hence a centre 0.2 lower for the 0.4 m slab.
        // The deck's height is fixed and does not follow the ground.
        var go = Solid(scene, parent, "Pier", new Vector3(start.X + length / 2, deck, start.Y), new Vector3(0, -0.2f, 0), new Vector3(length, 0.4f, width));
        go.Layer = Layers.Buildings;
        m.AddBox(new Vector3(start.X + length / 2, deck - 0.2f, start.Y), new Vector3(length, 0.4f, width), Wood);
        // Eight pairs, from 2 to 44 m out. Each post spans -5.35 to 1.15, so its top ends inside
        // the planks, which span 1.0 to 1.4.
        for (float x = 2f; x < length; x += 6f)
            foreach (int s in new[] { -1, 1 })
                m.AddBox(new Vector3(start.X + x, deck - 3.5f, start.Y + s * (width / 2 - 0.2f)), new Vector3(0.35f, 6.5f, 0.35f), Color.Hex(0x5E4A3A));
        // Two moored boats.
        Boat(m, new Vector3(start.X + 20f, 0.1f, start.Y + 5.5f), Color.Hex(0x3E6A8A));
        Boat(m, new Vector3(start.X + 36f, 0.1f, start.Y - 5.8f), Color.Hex(0xA8453F));
    }

    /// <summary>
    /// The given height lies near the waterline: at 0.1 the hull spans -0.1 to 0.9 and dips just
    /// below sea level 0.
    /// </summary>
    private static void Boat(MeshBuilder m, Vector3 at, Color hull)
    {
        m.AddBox(at + new Vector3(0, 0.3f, 0), new Vector3(6f, 1f, 2.2f), hull);
        m.AddBox(at + new Vector3(0, 0.85f, 0), new Vector3(6.2f, 0.12f, 2.4f), White);
        m.AddBox(at + new Vector3(-0.8f, 1.4f, 0), new Vector3(2f, 1.1f, 1.6f), White);
    }
}
