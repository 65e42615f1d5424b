/*
 * Build walks each road's points, lays a left and a right strip of quads between successive
 * cross-sections, then adds the road's bridges to the same ChunkedMeshes, which is emitted once
 * after the last road. A bridge also gets an object of its own, on which Solid puts box colliders.
 * BridgeHalfLength ties the two together: it decides which road points OnGround lifts near a
 * crossing and how long the deck is.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// The roads as ribbons laid on the levelled ground (the terrain is their collider), and a stone
/// bridge wherever a road crosses the river.
/// </summary>
public static class MapRoads
{
    private static readonly Color Asphalt = Color.Hex(0x6B6862), Track = Color.Hex(0x93785A), Verge = Color.Hex(0x857C68);
    private static readonly Color Stone = Color.Hex(0xA69E90), StoneDark = Color.Hex(0x857E72);

    public static void Build(Scene scene, Transform parent, MapHeights heights)
    {
        var pieces = new ChunkedMeshes("Road", 150f);
        foreach (var road in heights.Roads)
        {
            var surface = road.IsMain ? Asphalt : Track;
            Vector3 prevL = default, prevC = default, prevR = default;
            for (int i = 0; i < road.Points.Length; i++)
            {
                var p = road.Points[i];
                var dir = road.DirectionAt(i);
                var side = new Vector2(dir.Y, -dir.X) * road.HalfWidth;
                var l = OnGround(heights, road, i, p - side);
                var c = OnGround(heights, road, i, p);
                var r = OnGround(heights, road, i, p + side);
                if (i > 0)
                {
                    // The builder is chosen by the current centre point, while the previous edge
                    // is kept in locals, so successive pieces share their corners even when they
                    // go to different builders.
                    var b = pieces.Builder(c);
                    b.AddQuad(prevL, l, c, prevC, surface);
                    b.AddQuad(prevC, c, r, prevR, surface * 0.97f);
                    if (road.IsMain && (i & 1) == 0)
                    {
                        // A dashed centre line.
                        var off = new Vector3(side.X, 0, side.Y) * (0.09f / road.HalfWidth);
                        b.AddQuad(prevC - off + Up, c - off + Up, c + off + Up, prevC + off + Up, Color.Hex(0xD8D0B8));
                    }
                }
                prevL = l; prevC = c; prevR = r;
            }
            foreach (int at in road.BridgeAt) Bridge(scene, parent, heights, road, at, pieces);
        }
        pieces.Emit(scene, parent, Layers.Terrain, 0f);
    }

    /// <summary>
    /// Lifts the centre line a centimetre off the surface, as coplanar quads would flicker.
    /// </summary>
    private static readonly Vector3 Up = new(0, 0.01f, 0);

    // On the ground, a hand's breadth above it; on a bridge span, on the deck.
    private static Vector3 OnGround(MapHeights heights, RoadPath road, int i, Vector2 p)
    {
        float y = heights.HeightAt(p);
        // The distance is taken from the road's own point and not from p, so the left, centre and
        // right of a cross-section are tested alike. Max keeps a bank that is higher than the
        // road's stored height.
        foreach (int b in road.BridgeAt)
            if (Vector2.Distance(road.Points[i], road.Points[b]) < BridgeHalfLength + 0.5f) y = MathF.Max(y, road.Heights[i]);
        return new Vector3(p.X, y + 0.08f, p.Y);
    }

    /// <summary>Half the span of a bridge: enough to reach from bank to bank at a slant.</summary>
    public const float BridgeHalfLength = 20f;

    private static void Bridge(Scene scene, Transform parent, MapHeights heights, RoadPath road, int at, ChunkedMeshes pieces)
    {
        // The bridge is centred between this point and the next, so BridgeAt must not name a
        // road's last point.
        var centre2 = (road.Points[at] + road.Points[at + 1]) * 0.5f;
        var dir = road.DirectionAt(at);
        float half = BridgeHalfLength, width = road.HalfWidth * 2f + 1.2f;
        heights.RiverDistance(centre2, out float level);
        float deck = level + MapHeights.BridgeClearance;
        var go = scene.CreateObject("Bridge " + road.Name);
        go.Layer = Layers.Buildings;
        go.Transform.SetParent(parent, false);
        go.Transform.Position = new Vector3(centre2.X, deck, centre2.Y);
        go.Transform.Rotation = Rot.Euler(0f, MapMath.YawOf(dir), 0f);
        var b = pieces.Builder(go.Transform.Position);
        // The same pose as the object's, so one set of local coordinates fits both the mesh and
        // the colliders made in Solid.
        b.Transform = MapMath.Pose(go.Transform.Position, MapMath.YawOf(dir));
        // Local y = 0 is the top of the deck: the slab is centred at -0.35 and 0.7 thick.
        Solid(go, b, new Vector3(0, -0.35f, 0), new Vector3(width, 0.7f, half * 2f), Stone);
        foreach (int s in new[] { -1, 1 })
        {
            Solid(go, b, new Vector3(s * (width / 2 - 0.25f), 0.5f, 0), new Vector3(0.5f, 1f, half * 2f), StoneDark);
            for (int k = -1; k <= 1; k += 2)
                Solid(go, b, new Vector3(s * (width / 2 - 0.25f), 0.75f, k * half), new Vector3(0.8f, 1.5f, 0.8f), Stone);
        }
        // The piers reach from -7.3 up to -0.7, where the slab's underside is.
        foreach (float z in new[] { -6f, 6f })
            Solid(go, b, new Vector3(0, -4f, z), new Vector3(width - 1f, 6.6f, 2.2f), StoneDark);
        // Drawn without a collider; it is as wide as the road itself.
        b.AddBox(new Vector3(0, 0.005f, 0), new Vector3(width - 1.2f, 0.01f, half * 2f), Verge);
        // The builder also takes ribbon quads in world coordinates, so a pose left on it would
        // displace those added later.
        b.Transform = Matrix4x4.Identity;
    }

    private static void Solid(GameObject go, MeshBuilder b, Vector3 centre, Vector3 size, Color colour)
    {
        b.AddBox(centre, size, colour);
        var box = go.AddComponent<BoxCollider>();
        box.Center = centre;
        box.Size = size;
    }
}
