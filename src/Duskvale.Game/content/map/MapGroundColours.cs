/*
 * Turns a position and a surface normal into a ground colour through a chain of tests in which the
 * first match wins. At shifts the point to map coordinates, takes one hash value for its small
 * grid cell and lets Base choose the colour, then varies the brightness by that same value. Base
 * hands farmland to Field. The MapHeights supplies the noise and the river distance.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// Colour of the ground at a point, by height, slope and what lies there (beach, meadow, rock, town
/// ground, fields): the drawn terrain and the map picture both read it. Positions are local to the
/// height field's corner.
/// </summary>
internal sealed class MapGroundColours
{
    private static readonly Color Sand = Color.Hex(0xC9B98C), WetSand = Color.Hex(0xA89A72), SeaBed = Color.Hex(0x8A8468);
    private static readonly Color Meadow = Color.Hex(0x6F8F47), MeadowLight = Color.Hex(0x89A356), DryGrass = Color.Hex(0xA9A468);
    private static readonly Color Rock = Color.Hex(0x8A8177), DarkRock = Color.Hex(0x6F6960), Trodden = Color.Hex(0x8F9560);
    private static readonly Color Soil = Color.Hex(0x8A6E4E), Wheat = Color.Hex(0xC8B15C), Greens = Color.Hex(0x7E9A45);

    private readonly MapHeights _heights;

    public MapGroundColours(MapHeights heights) => _heights = heights;

    public Color At(Vector3 local, Vector3 normal)
    {
        var p = new Vector2(local.X - MapLayout.Half, local.Z - MapLayout.Half);
        float y = local.Y, slope = 1f - MathF.Abs(normal.Y);
        float variation = _heights.Noise.Hash((int)MathF.Floor(local.X * 0.7f), (int)MathF.Floor(local.Z * 0.7f));
        var c = Base(p, y, slope, variation);
        float jitter = 0.95f + variation * 0.1f;
        return new Color(c.R * jitter, c.G * jitter, c.B * jitter);
    }

    private Color Base(Vector2 p, float y, float slope, float variation)
    {
        if (y < MapLayout.SeaLevel - 1.5f) return SeaBed;
        float river = _heights.RiverDistance(p, out float level);
        float lake = Vector2.Distance(p, MapLayout.LakeCentre);
        if (y < MapLayout.SeaLevel + 1.4f && p.X > MapLayout.CoastX(p.Y) - 120f) return y < MapLayout.SeaLevel + 0.3f ? WetSand : Sand;
        if ((river < MapLayout.RiverWidth * 0.5f + 5f && y < level + 1.1f) || (lake < MapLayout.LakeRadius + 6f && y < MapLayout.LakeLevel + 1.1f)) return y < level + 0.2f ? WetSand : Sand;
        if (slope > 0.42f) return variation > 0.5f ? Rock : DarkRock;

        foreach (var s in MapLayout.Settlements)
        {
            float d = Vector2.Distance(p, s.Centre);
            if (d > s.Radius) continue;
            // Fades to meadow over the outer quarter: with radius 100 and d = 90 the share is (0.9
            // - 0.75) * 4 = 0.6, and it reaches 1 at the rim.
            if (!s.IsFarm) return d < s.Radius * 0.75f ? Trodden : Color.Lerp(Trodden, Meadow, (d / s.Radius - 0.75f) * 4f);
            // Within 24 m of a farm's centre the point falls through to the grass below.
            if (d > 24f) return Field(p, s);
        }

        float wet = _heights.Noise.Value(p.X, p.Y, 120f);
        var grass = Color.Lerp(Meadow, MeadowLight, 0.5f + 0.5f * wet);
        grass = Color.Lerp(grass, DryGrass, MapMath.Smooth(30f, 60f, y) * 0.85f);
        // Reaches full rock at 0.25 + 0.17 = 0.42, where the steep-slope test above takes over, so
        // change these limits together.
        if (slope > 0.25f) grass = Color.Lerp(grass, Rock, (slope - 0.25f) / 0.17f);
        return grass;
    }

    // Ploughed rows in strips, each strip with its own crop.
    private Color Field(Vector2 p, MapSettlement farm)
    {
        var local = p - farm.Centre;
        // Strips are 18 m wide along X: local.X = -30 gives 70 / 18, strip 3. The name's length
        // feeds the hash, so renaming a farm can change its crops.
        int strip = (int)MathF.Floor((local.X + 100f) / 18f);
        float crop = _heights.Noise.Hash(strip, farm.Name.Length);
        var colour = crop < 0.33f ? Wheat : crop < 0.66f ? Greens : Soil;
        bool furrow = ((int)MathF.Floor((local.Y + 100f) / 2.5f) & 1) == 0;
        return furrow ? colour * 0.88f : colour;
    }
}
