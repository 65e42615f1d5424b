using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// The ground of the map: rolling noise hills, a ridge and rim of higher hills, the valley the
/// river cut, the lake bowl and the coast falling into the sea; flattened where towns, farms and
/// roads lie. Builds the height field once; afterwards every builder reads heights from it, so
/// what they place stands on exactly the ground the collider has.
/// </summary>
public sealed class MapHeights
{
    public const int Resolution = 241;
    public const float BridgeClearance = 2.6f;

    private readonly MapNoise _noise;
    private readonly float[] _riverLength;
    private readonly float[] _settlementHeights;

    public MapHeights(int seed)
    {
        _noise = new MapNoise(seed);
        var river = MapLayout.River;
        _riverLength = new float[river.Length];
        for (int i = 1; i < river.Length; i++) _riverLength[i] = _riverLength[i - 1] + Vector2.Distance(river[i - 1], river[i]);

        var settlements = MapLayout.Settlements;
        _settlementHeights = new float[settlements.Length];
        for (int i = 0; i < settlements.Length; i++) _settlementHeights[i] = MathF.Max(3f, Natural(settlements[i].Centre.X, settlements[i].Centre.Y));
        Roads = new RoadPath[MapLayout.Roads.Length];
        for (int i = 0; i < Roads.Length; i++) Roads[i] = ProfileRoad(new RoadPath(MapLayout.Roads[i].Name, MapLayout.Roads[i].Main, MapLayout.Roads[i].Points));

        Field = new HeightField(Resolution, new Vector3(MapLayout.Size, 120f, MapLayout.Size));
        Field.Fill((lx, lz) => Final(lx - MapLayout.Half, lz - MapLayout.Half));
    }

    public HeightField Field { get; }
    public RoadPath[] Roads { get; }

    /// <summary>World position of the field's corner (the terrain object's origin).</summary>
    public static Vector3 Origin => new(-MapLayout.Half, 0f, -MapLayout.Half);

    public MapNoise Noise => _noise;

    /// <summary>Ground height of a town's or farm's level place.</summary>
    public float SettlementHeight(MapSettlement settlement) => _settlementHeights[Array.IndexOf(MapLayout.Settlements, settlement)];

    /// <summary>Ground height at a world point, on the same triangles the collider uses.</summary>
    public float HeightAt(float x, float z) => Field.GetHeight(x + MapLayout.Half, z + MapLayout.Half);

    public float HeightAt(Vector2 p) => HeightAt(p.X, p.Y);

    /// <summary>Ground normal at a world point, from neighbouring heights.</summary>
    public Vector3 NormalAt(float x, float z)
    {
        const float e = 2f;
        float dx = HeightAt(x + e, z) - HeightAt(x - e, z);
        float dz = HeightAt(x, z + e) - HeightAt(x, z - e);
        return Vector3.Normalize(new Vector3(-dx, 2f * e, -dz));
    }

    /// <summary>Distance to the river's centre line and its water height there.</summary>
    public float RiverDistance(Vector2 p, out float level)
    {
        var river = MapLayout.River;
        float best = float.MaxValue, bestAlong = 0f;
        for (int i = 0; i + 1 < river.Length; i++)
        {
            float d = MapMath.DistanceToSegment(p, river[i], river[i + 1], out float t);
            if (d < best) { best = d; bestAlong = _riverLength[i] + t * (_riverLength[i + 1] - _riverLength[i]); }
        }
        level = MapLayout.RiverLevel(bestAlong / _riverLength[^1]);
        return best;
    }

    /// <summary>Water height of the river a distance along it from the lake.</summary>
    public float RiverLevelAtLength(float length) => MapLayout.RiverLevel(length / _riverLength[^1]);

    public float RiverLength => _riverLength[^1];

    /// <summary>True where a point lies under the sea, the lake or the river.</summary>
    public bool IsWater(Vector2 p, float margin = 0f)
    {
        if (p.X > MapLayout.CoastX(p.Y) - 30f - margin && HeightAt(p) < MapLayout.SeaLevel + 0.8f + margin * 0.1f) return true;
        if (Vector2.Distance(p, MapLayout.LakeCentre) < MapLayout.LakeRadius + 4f + margin) return true;
        return RiverDistance(p, out _) < MapLayout.RiverWidth * 0.5f + 4f + margin;
    }

    // Hills, ridge, rim, coast, valley and lake; no settlements or roads yet.
    private float Natural(float x, float z)
    {
        var p = new Vector2(x, z);
        float h = 15f + 15f * _noise.Fractal(x, z, 340f, 4);
        float ridge = 1f - MapMath.Smooth(0f, 430f, Vector2.Distance(p, new Vector2(-560f, 560f)));
        h += 62f * ridge * (0.75f + 0.25f * _noise.Value(x, z, 80f));
        float coast = MapLayout.CoastX(z);
        float rim = MathF.Max(MapMath.Smooth(440f, 600f, -x), MathF.Max(MapMath.Smooth(450f, 600f, z), MapMath.Smooth(450f, 600f, -z)));
        h += rim * (30f + 10f * _noise.Value(x, z, 60f)) * (1f - MapMath.Smooth(coast - 220f, coast - 60f, x));

        float river = RiverDistance(p, out float level);
        h += 9f * _noise.Fractal(x + 500f, z, 150f, 3) * MapMath.Smooth(40f, 200f, river);
        // Lowland by the sea, then the beach and the sea bed.
        h = Mathx.Lerp(h, 2.2f, MapMath.Smooth(coast - 200f, coast - 45f, x));
        h = Mathx.Lerp(h, -7f, MapMath.Smooth(coast - 40f, coast + 50f, x));
        // The valley floor along the river and around the lake, a little above the water.
        h = Mathx.Lerp(level + 1.5f, h, MapMath.Smooth(MapLayout.RiverWidth * 0.5f + 6f, 140f, river));
        float lake = Vector2.Distance(p, MapLayout.LakeCentre);
        h = Mathx.Lerp(MapLayout.LakeLevel + 1.5f, h, MapMath.Smooth(MapLayout.LakeRadius, MapLayout.LakeRadius + 90f, lake));
        return h;
    }

    // Natural ground with the towns and farms levelled.
    private float Shaped(float x, float z)
    {
        float h = Natural(x, z);
        var p = new Vector2(x, z);
        var settlements = MapLayout.Settlements;
        for (int i = 0; i < settlements.Length; i++)
        {
            var s = settlements[i];
            float d = Vector2.Distance(p, s.Centre);
            h = Mathx.Lerp(_settlementHeights[i], h, MapMath.Smooth(s.Radius * 0.8f, s.Radius * 1.35f, d));
        }
        return h;
    }

    private float Final(float x, float z)
    {
        float h = Shaped(x, z);
        var p = new Vector2(x, z);
        foreach (var road in Roads)
        {
            float d = road.Distance(p, 16f, out float roadHeight);
            if (d < road.HalfWidth + 14f) h = Mathx.Lerp(roadHeight, h, MapMath.Smooth(road.HalfWidth + 1.5f, road.HalfWidth + 14f, d));
        }
        // The river channel and the lake bowl are cut last: bridges span them.
        float hw = MapLayout.RiverWidth * 0.5f;
        float dr = RiverDistance(p, out float level);
        float channel = dr < hw ? level - 0.7f - 1.8f * (1f - dr * dr / (hw * hw)) : level - 0.7f + (dr - hw) * 0.45f;
        h = MathF.Min(h, channel);
        float dl = Vector2.Distance(p, MapLayout.LakeCentre), r = MapLayout.LakeRadius;
        float bowl = dl < r ? MapLayout.LakeLevel - 0.7f - 4.5f * (1f - dl * dl / (r * r)) : MapLayout.LakeLevel - 0.7f + (dl - r) * 0.35f;
        return MathF.Min(h, bowl);
    }

    private RoadPath ProfileRoad(RoadPath road)
    {
        for (int i = 0; i < road.Points.Length; i++) road.Heights[i] = MathF.Max(MapLayout.SeaLevel + 1.6f, Shaped(road.Points[i].X, road.Points[i].Y));
        road.SmoothHeights(4);
        var river = MapLayout.River;
        for (int i = 0; i + 1 < road.Points.Length; i++)
            for (int j = 0; j + 1 < river.Length; j++)
            {
                if (!MapMath.SegmentsCross(road.Points[i], road.Points[i + 1], river[j], river[j + 1], out var at)) continue;
                road.BridgeAt.Add(i);
                RiverDistance(at, out float level);
                float deck = level + BridgeClearance;
                for (int k = 0; k < road.Points.Length; k++)
                {
                    float d = Vector2.Distance(road.Points[k], at);
                    if (d < 45f) road.Heights[k] = Mathx.Lerp(deck, road.Heights[k], MapMath.Smooth(20f, 45f, d));
                }
            }
        return road;
    }
}
