/*
 * Draws simple shapes into an array of packed pixels on the CPU. SetPixel and Fill overwrite what
 * is there, while rectangles, circles and lines pass each covered pixel through Blend, which mixes
 * translucent colours with the pixel below. The drawing methods raise Version, the signal to
 * upload again; writing straight into Pixels does not.
 */
namespace Duskvale.Engine;

/// <summary>
/// A small RGBA picture made in code (item icons, interface art). Drawing code uploads it to the
/// graphics device once and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Picture
{
    public Picture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs a size");
        Width = width;
        Height = height;
        Pixels = new uint[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Row-major pixels, top row first, each 0xRRGGBBAA.</summary>
    public uint[] Pixels { get; }

    public int Version { get; private set; }

    public string Name { get; set; } = "";

    public Color GetPixel(int x, int y) => Color.FromRgba32(Pixels[y * Width + x]);

    public void SetPixel(int x, int y, Color c)
    {
        // The cast turns a negative coordinate into a huge unsigned one, so a single comparison
        // per axis rejects both sides.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        Pixels[y * Width + x] = Pack(c);
        Version++;
    }

    public void Fill(Color c)
    {
        Array.Fill(Pixels, Pack(c));
        Version++;
    }

    public void FillRect(int x, int y, int w, int h, Color c)
    {
        uint p = Pack(c);
        // The loop bounds are clipped to the picture because Blend does no range check of its own.
        for (int j = Math.Max(0, y); j < Math.Min(Height, y + h); j++)
            for (int i = Math.Max(0, x); i < Math.Min(Width, x + w); i++)
                Blend(i, j, p, c.A);
        Version++;
    }

    public void FillCircle(float cx, float cy, float radius, Color c)
    {
        uint p = Pack(c);
        float r2 = radius * radius;
        for (int j = Math.Max(0, (int)(cy - radius)); j <= Math.Min(Height - 1, (int)(cy + radius)); j++)
            for (int i = Math.Max(0, (int)(cx - radius)); i <= Math.Min(Width - 1, (int)(cx + radius)); i++)
            {
                // Measures from the pixel's centre: a circle at (2.5, 2.5) with radius 0.5 fills
                // only pixel (2, 2).
                float dx = i + 0.5f - cx, dy = j + 0.5f - cy;
                if (dx * dx + dy * dy <= r2) Blend(i, j, p, c.A);
            }
        Version++;
    }

    /// <summary>A line of the given thickness between two points.</summary>
    public void DrawLine(float x0, float y0, float x1, float y1, float thickness, Color c)
    {
        float len = MathF.Max(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
        // Two discs per pixel along the longer axis leave no gaps; at least one step keeps t from
        // dividing by zero when both ends coincide.
        int steps = Math.Max(1, (int)MathF.Ceiling(len * 2));
        for (int s = 0; s <= steps; s++)
        {
            float t = s / (float)steps;
            FillCircle(x0 + (x1 - x0) * t, y0 + (y1 - y0) * t, thickness * 0.5f, c);
        }
    }

    private void Blend(int x, int y, uint packed, float alpha)
    {
        int i = y * Width + x;
        // From 0.999 up, alpha already packs to 255, so the pixel is simply replaced.
        if (alpha >= 0.999f) { Pixels[i] = packed; return; }
        var under = Color.FromRgba32(Pixels[i]);
        var over = Color.FromRgba32(packed);
        float a = over.A + under.A * (1 - over.A);
        // Colours are stored without alpha multiplied in, so the weighted sum is divided by the
        // combined alpha; two fully clear pixels would divide by zero.
        var mixed = a <= 0 ? Color.Clear : new Color(
            (over.R * over.A + under.R * under.A * (1 - over.A)) / a,
            (over.G * over.A + under.G * under.A * (1 - over.A)) / a,
            (over.B * over.A + under.B * under.A * (1 - over.A)) / a, a);
        Pixels[i] = Pack(mixed);
    }

    private static uint Pack(Color c) => ((uint)c.R8 << 24) | ((uint)c.G8 << 16) | ((uint)c.B8 << 8) | c.A8;
}
