using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// Hills beyond the map's edge, drawn only, so the land runs on to the horizon instead of ending
/// in a cliff of sky; on the sea side the ground falls away under the water.
/// </summary>
public static class MapSkirt
{
    public const float Reach = 1800f;
    public const float Cell = 60f;

    public static void Build(Scene scene, Transform parent, MapHeights heights)
    {
        int n = (int)(2f * Reach / Cell);
        var b = new MeshBuilder();
        var colour = Color.Hex(0x6E8A4C);
        for (int iz = 0; iz < n; iz++)
            for (int ix = 0; ix < n; ix++)
            {
                float x0 = -Reach + ix * Cell, z0 = -Reach + iz * Cell, x1 = x0 + Cell, z1 = z0 + Cell;
                // Skip the cells the real ground covers.
                if (x0 >= -MapLayout.Half && x1 <= MapLayout.Half && z0 >= -MapLayout.Half && z1 <= MapLayout.Half) continue;
                var a = Point(heights, x0, z0); var bb = Point(heights, x0, z1); var c = Point(heights, x1, z1); var d = Point(heights, x1, z0);
                float shade = 0.92f + 0.1f * heights.Noise.Hash(ix, iz);
                b.AddQuad(a, bb, c, d, Colour(colour, (a.Y + c.Y) * 0.5f) * shade);
            }
        var go = scene.CreateObject("Far Hills");
        go.Layer = Layers.Terrain;
        go.Transform.SetParent(parent, false);
        go.AddComponent<MeshRenderer>().Mesh = b.Build("far hills");
    }

    private static Color Colour(Color grass, float height) =>
        height < 1f ? Color.Hex(0xB9AC84) : Color.Lerp(grass, Color.Hex(0x8C8A70), MapMath.Smooth(40f, 110f, height));

    // The edge height carried outwards, rising into hills away from the map, sinking at sea.
    private static Vector3 Point(MapHeights heights, float x, float z)
    {
        float cx = Math.Clamp(x, -MapLayout.Half, MapLayout.Half), cz = Math.Clamp(z, -MapLayout.Half, MapLayout.Half);
        float edge = heights.HeightAt(cx, cz);
        float beyond = MathF.Max(MathF.Abs(x - cx), MathF.Abs(z - cz));
        float sea = MapMath.Smooth(MapLayout.CoastX(cz) - 150f, MapLayout.CoastX(cz), x);
        float hills = 30f + 45f * (0.5f + 0.5f * heights.Noise.Value(x, z, 420f));
        float h = Mathx.Lerp(edge, hills, MapMath.Smooth(0f, 500f, beyond));
        h = Mathx.Lerp(h, -12f, sea);
        // Dip just below the real edge so the seam never shows a gap.
        return new Vector3(x, h - (beyond <= 0f ? 0.3f : 0f), z);
    }
}
