using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// The map's picture seen from straight above, drawn once from the map's own data: the ground in
/// the terrain's colours with hill shading, the sea, lake and river, and the roads. North (+z) is
/// up and the world origin is the centre, so the picture covers <see cref="MapLayout.Size"/> metres
/// each way.
/// </summary>
public static class MapPicture
{
    private static readonly Color Sea = Color.Hex(0x2F6F8C), Fresh = Color.Hex(0x3F7F99);
    private static readonly Color MainRoad = Color.Hex(0x8E8574), Track = Color.Hex(0x9C8A66);
    private static readonly Vector3 SunFrom = Vector3.Normalize(new Vector3(-0.6f, 1.1f, 0.5f));

    public static Picture Draw(MapHeights heights, int size = 512)
    {
        var picture = new Picture(size, size) { Name = "duskvale map" };
        var colours = new MapGroundColours(heights);
        float metres = MapLayout.Size / size;
        for (int j = 0; j < size; j++)
            for (int i = 0; i < size; i++)
            {
                var p = PixelToWorld(i + 0.5f, j + 0.5f, size);
                picture.Pixels[j * size + i] = Pack(GroundAt(heights, colours, p));
            }
        foreach (var road in heights.Roads)
        {
            float width = MathF.Max(1.5f, road.HalfWidth * 2f / metres);
            var colour = road.IsMain ? MainRoad : Track;
            for (int k = 0; k + 1 < road.Points.Length; k++)
            {
                var a = WorldToPixel(road.Points[k], size);
                var b = WorldToPixel(road.Points[k + 1], size);
                picture.DrawLine(a.X, a.Y, b.X, b.Y, width, colour);
            }
        }
        picture.SetPixel(0, 0, picture.GetPixel(0, 0));   // one version bump after the direct writes
        return picture;
    }

    /// <summary>The world point (x, z) under a pixel position of a picture of <paramref name="size"/>.</summary>
    public static Vector2 PixelToWorld(float i, float j, int size) =>
        new(-MapLayout.Half + i * MapLayout.Size / size, MapLayout.Half - j * MapLayout.Size / size);

    public static Vector2 WorldToPixel(Vector2 world, int size) =>
        new((world.X + MapLayout.Half) * size / MapLayout.Size, (MapLayout.Half - world.Y) * size / MapLayout.Size);

    private static Color GroundAt(MapHeights heights, MapGroundColours colours, Vector2 p)
    {
        float y = heights.HeightAt(p);
        if (y < MapLayout.SeaLevel - 0.2f) return Color.Lerp(Sea, Sea * 0.7f, Mathx.Clamp01(-y / 25f)).WithAlpha(1);
        if (Vector2.Distance(p, MapLayout.LakeCentre) < MapLayout.LakeRadius + 4f && y < MapLayout.LakeLevel - 0.1f) return Fresh;
        if (heights.RiverDistance(p, out float level) < MapLayout.RiverWidth * 0.5f && y < level) return Fresh;
        var normal = heights.NormalAt(p.X, p.Y);
        var c = colours.At(new Vector3(p.X + MapLayout.Half, y, p.Y + MapLayout.Half), normal);
        float shade = 0.72f + 0.38f * MathF.Max(0, Vector3.Dot(normal, SunFrom));
        return new Color(MathF.Min(1, c.R * shade), MathF.Min(1, c.G * shade), MathF.Min(1, c.B * shade));
    }

    private static uint Pack(Color c) => ((uint)c.R8 << 24) | ((uint)c.G8 << 16) | ((uint)c.B8 << 8) | c.A8;
}
