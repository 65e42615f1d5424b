/*
 * Build walks the map in two grids, a fine one for trees and a coarse one for boulders, and
 * decides each cell with numbers hashed from its indices, so the same seed and terrain give the
 * same scenery. An accepted cell adds a model to one of two ChunkedMeshes and a collider through
 * AddBox, which finds or makes the area's object in a shared dictionary. Clear is the common test
 * for free ground. The meshes are emitted once both grids are done.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// Forests where a slow noise says so (thickest on the north-western ridge), lone trees in the
/// meadows and boulders on slopes and ridges. Models are merged per area; trunks and boulders
/// collide through one static object per area holding a box each.
/// </summary>
public static class MapNature
{
    public const float AreaSize = 150f;
    public const float TreeDrawDistance = 360f;
    public const float RockDrawDistance = 280f;

    public static void Build(Scene scene, Transform parent, MapHeights heights, List<BuildingPlan> buildings, float drawScale = 1f)
    {
        Color[] needles = { Color.Hex(0x3E6446), Color.Hex(0x4B7049), Color.Hex(0x375A40) };
        Color[] leaves = { Color.Hex(0x6F9650), Color.Hex(0x88A055), Color.Hex(0xB88A45) };
        var firs = Array.ConvertAll(needles, c => SceneryArt.Fir(c, 5));
        // Kept in the same colour order as firs, because one index picks both the near model and
        // its far one. The broadleaf arrays are paired likewise.
        var farFirs = Array.ConvertAll(needles, c => SceneryArt.FarFir(c, 5));
        var broadleaves = Array.ConvertAll(leaves, c => SceneryArt.Broadleaf(c, 5));
        var farBroadleaves = Array.ConvertAll(leaves, c => SceneryArt.FarBroadleaf(c, 5));
        var rocks = new[] { SceneryArt.Rock(1, Color.Hex(0x8E8A84)), SceneryArt.Rock(2, Color.Hex(0x9A938A)), SceneryArt.Rock(3, Color.Hex(0x7F7B76)) };
        var trees = new ChunkedMeshes("Trees", AreaSize);
        var stones = new ChunkedMeshes("Rocks", AreaSize);
        var solids = new Dictionary<int, GameObject>();
        var noise = heights.Noise;

        const float spacing = 8.5f;
        int n = (int)(MapLayout.Size / spacing);
        for (int gz = 0; gz < n; gz++)
            for (int gx = 0; gx < n; gx++)
            {
                // The hash is in [0, 1), so a tree stays between 0.15 and 0.85 of its cell, and
                // trees of neighbouring cells are at least 0.3 of a cell, about 2.5 metres, apart.
                float x = -MapLayout.Half + (gx + 0.15f + 0.7f * noise.Hash(gx, gz * 3 + 1)) * spacing;
                float z = -MapLayout.Half + (gz + 0.15f + 0.7f * noise.Hash(gx * 5 + 2, gz)) * spacing;
                var p = new Vector2(x, z);
                // At (-560, 560) both boosts are full and add 0.85, so noise above -0.83 already
                // makes forest. The first fades out 520 metres from that point, the second where
                // both coordinates are within 420.
                float density = noise.Fractal(x, z, 260f, 3) + 0.6f * (1f - MapMath.Smooth(100f, 520f, Vector2.Distance(p, new Vector2(-560f, 560f))))
                    + 0.25f * MapMath.Smooth(420f, 560f, MathF.Max(MathF.Abs(x), MathF.Abs(z)));
                float chance = noise.Hash(gx * 7 + 3, gz * 11 + 5);
                bool forest = density > 0.02f && chance < 0.7f;
                // A dense cell that missed the 0.7 draw cannot pass here, so forests keep their
                // gaps; open ground gets a tree in about one cell of forty.
                bool lone = !forest && chance < 0.025f;
                if ((!forest && !lone) || !Clear(heights, buildings, p, 5f)) continue;
                float y = heights.HeightAt(p);
                if (y > 78f || heights.NormalAt(x, z).Y < 0.78f) continue;
                bool fir = y > 26f || noise.Hash(gx * 13, gz * 17) < (forest ? 0.55f : 0.2f);
                float pick = noise.Hash(gx * 19 + 7, gz * 23 + 3);
                // One draw sets both colour and yaw: 0.5 gives kind 1 and 180 degrees.
                int kind = (int)(pick * 3) % 3;
                float scale = 0.85f + 0.6f * noise.Hash(gx * 29, gz * 31 + 9);
                var pose = Matrix4x4.CreateScale(scale) * MapMath.Pose(new Vector3(x, y - 0.15f, z), pick * 360f);
                trees.Add(fir ? firs[kind] : broadleaves[kind], pose, fir ? farFirs[kind] : farBroadleaves[kind]);
                // The box is centred at half its height, so its foot is at ground level whatever
                // the scale.
                AddBox(scene, parent, solids, new Vector3(x, y + 1.6f * scale, z), new Vector3(0.55f, 3.2f, 0.55f) * scale, Layers.Vegetation, "Trunks");
            }

        const float rockSpacing = 30f;
        int rn = (int)(MapLayout.Size / rockSpacing);
        for (int gz = 0; gz < rn; gz++)
            for (int gx = 0; gx < rn; gx++)
            {
                float x = -MapLayout.Half + (gx + noise.Hash(gx + 900, gz)) * rockSpacing;
                float z = -MapLayout.Half + (gz + noise.Hash(gx, gz + 900)) * rockSpacing;
                var p = new Vector2(x, z);
                float y = heights.HeightAt(p);
                float slope = 1f - heights.NormalAt(x, z).Y;
                float chance = noise.Hash(gx * 3 + 901, gz * 7 + 902);
                // The limit is 0.12 on flat, low ground. With a normal Y of 0.8 at height 60 it
                // rises to 0.12 + 0.3 + 0.3 = 0.72.
                if (chance > 0.12f + slope * 1.5f + MapMath.Smooth(25f, 60f, y) * 0.3f || !Clear(heights, buildings, p, 6f)) continue;
                // The 1.6 multiplies only the random part: sizes run from 0.7 to 3.1, or to about
                // 4.5 where chance is below 0.04.
                float s = 0.7f + 2.4f * noise.Hash(gx + 77, gz + 903) * (chance < 0.04f ? 1.6f : 1f);
                var size = new Vector3(s * 1.2f, s, s * 1.1f);
                // On flat, low ground accepted chances end at 0.12, and times 3000 that still
                // covers a full turn.
                var pose = Matrix4x4.CreateScale(size) * MapMath.Pose(new Vector3(x, y - s * 0.15f, z), chance * 3000f);
                stones.Add(rocks[(gx + gz) % rocks.Length], pose);
                AddBox(scene, parent, solids, new Vector3(x, y + s * 0.2f, z), new Vector3(size.X * 1.3f, s * 0.9f, size.Z * 1.3f), Layers.Props, "Boulders");
            }

        // Drawn farther than usual (from high up), trees beyond the usual distance are far stand-ins.
        trees.Emit(scene, parent, Layers.Vegetation, TreeDrawDistance * drawScale, farFrom: TreeDrawDistance);
        stones.Emit(scene, parent, Layers.Props, RockDrawDistance * drawScale);
    }

    /// <summary>True where nothing built, no road and no water is within <paramref name="margin"/> metres.</summary>
    public static bool Clear(MapHeights heights, List<BuildingPlan> buildings, Vector2 p, float margin)
    {
        if (MathF.Abs(p.X) > MapLayout.Half - 8f || MathF.Abs(p.Y) > MapLayout.Half - 8f) return false;
        foreach (var s in MapLayout.Settlements)
            if (Vector2.Distance(p, s.Centre) < s.Radius * (s.IsFarm ? 0.6f : 0.95f) + margin) return false;
        // The limit handed to Distance is a metre more than the value compared, so a road near
        // enough to reject the point lies inside it. With a margin of 5, trees stay 8 metres off
        // the road's edge.
        foreach (var road in heights.Roads)
            if (road.Distance(p, road.HalfWidth + margin + 4f, out _) < road.HalfWidth + margin + 3f) return false;
        foreach (var b in buildings)
            if (Vector2.Distance(p, MapMath.Flat(b.Position)) < b.Reach + margin) return false;
        return !heights.IsWater(p, margin);
    }

    // One static object per area and kind; each solid is a box collider on it.
    private static void AddBox(Scene scene, Transform parent, Dictionary<int, GameObject> solids, Vector3 centre, Vector3 size, int layer, string name)
    {
        // Each area index has two decimal digits: 320 metres in x and 160 in z from the map's
        // corner give 2 and 1, so 201 plus the layer's part. Keys stay distinct while there are
        // fewer than 100 areas each way.
        int key = layer * 10000 + (int)((centre.X + MapLayout.Half) / AreaSize) * 100 + (int)((centre.Z + MapLayout.Half) / AreaSize);
        if (!solids.TryGetValue(key, out var go))
        {
            go = scene.CreateObject(name);
            go.Layer = layer;
            go.Transform.SetParent(parent, false);
            solids[key] = go;
        }
        var box = go.AddComponent<BoxCollider>();
        // A world position serves as the local centre, which holds while the parent sits unrotated
        // and unscaled at the world origin.
        box.Center = centre;
        box.Size = size;
    }
}
