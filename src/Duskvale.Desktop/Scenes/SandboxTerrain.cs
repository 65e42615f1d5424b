using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Desktop;

/// <summary>
/// The sandbox's ground: a valley with a flat village floor in the middle, rolling hills around
/// it, higher ridges at the edges and a pond. Heights come from a formula, so objects are placed
/// on the ground without casting rays.
/// </summary>
internal static class SandboxTerrain
{
    public const float Size = 480f;
    public const int Cells = 96;
    public const float WaterLevel = -0.6f;
    public static readonly Vector2 PondCentre = new(58f, 46f);

    // A lane from the valley's south-west through the village square to the pond.
    private static readonly Vector2[] Lane =
    {
        new(-150, -170), new(-95, -105), new(-48, -52), new(-14, -14), new(0, 0), new(22, 14), new(44, 34),
    };

    public static float HeightAt(float x, float z)
    {
        float d = MathF.Sqrt(x * x + z * z);
        float hills = 4.5f * MathF.Sin(x * 0.021f + 1.3f) * MathF.Cos(z * 0.017f + 0.4f)
                    + 2.5f * MathF.Sin(x * 0.047f + z * 0.031f)
                    + 1.0f * MathF.Sin(x * 0.11f - z * 0.07f);
        float village = 0.6f;
        float h = Mathx.Lerp(village, MathF.Max(0.3f, hills + 2.5f), Smooth(28f, 75f, d));
        h += MathF.Pow(MathF.Max(0f, d - 110f), 1.35f) * 0.03f; // the valley's sides
        float pd = Vector2.Distance(new Vector2(x, z), PondCentre);
        h -= 4.5f * MathF.Exp(-pd * pd / 420f);
        return h;
    }

    public static Mesh Build()
    {
        float cell = Size / Cells;
        var heights = new float[Cells + 1, Cells + 1];
        var origin = new Vector3(-Size / 2, 0, -Size / 2);
        for (int z = 0; z <= Cells; z++)
            for (int x = 0; x <= Cells; x++)
                heights[z, x] = HeightAt(origin.X + x * cell, origin.Z + z * cell);
        return new MeshBuilder().AddHeightField(origin, heights, cell, ColourAt).Build("terrain");
    }

    private static Color ColourAt(Vector3 p, Vector3 n)
    {
        float slope = 1f - MathF.Abs(n.Y);
        // A stable per-triangle variation gives the faceted, hand-painted look.
        float jitter = Hash(p.X, p.Z) * 0.08f - 0.04f;
        Color c;
        if (p.Y < WaterLevel + 0.6f) c = Color.Hex(0xB9AC84);                      // shore sand
        else if (DistanceToLane(p.X, p.Z) < 2.6f) c = Color.Hex(0xA08D6C);         // the lane's packed earth
        else if (slope > 0.32f) c = Color.Hex(0x8C8275);                            // bare rock
        else
        {
            var meadow = Color.Lerp(Color.Hex(0x6D8C48), Color.Hex(0x87A058), Hash(p.Z * 0.7f, p.X * 1.3f));
            c = Color.Lerp(meadow, Color.Hex(0xA7A36A), Smooth(8f, 30f, p.Y) * 0.8f); // dry grass up the hills
            if (slope > 0.2f) c = Color.Lerp(c, Color.Hex(0x8C8275), (slope - 0.2f) / 0.12f);
        }
        return new Color(c.R * (1 + jitter), c.G * (1 + jitter), c.B * (1 + jitter));
    }

    /// <summary>Metres from a point to the lane's centre line.</summary>
    public static float DistanceToLane(float x, float z)
    {
        var p = new Vector2(x, z);
        float best = float.MaxValue;
        for (int i = 0; i + 1 < Lane.Length; i++)
        {
            var a = Lane[i];
            var ab = Lane[i + 1] - a;
            float t = Mathx.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    private static float Smooth(float a, float b, float v)
    {
        float t = Mathx.Clamp01((v - a) / (b - a));
        return t * t * (3 - 2 * t);
    }

    private static float Hash(float x, float z)
    {
        float h = MathF.Sin(x * 12.9898f + z * 78.233f) * 43758.5453f;
        return h - MathF.Floor(h);
    }
}
