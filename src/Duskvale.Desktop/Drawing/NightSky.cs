using System.Numerics;
using Duskvale.Engine;
using Raylib_cs;
using Camera = Duskvale.Engine.Camera;

namespace Duskvale.Desktop;

/// <summary>Stars and the moon, drawn over the sky's gradient before the world.</summary>
internal static class NightSky
{
    private static readonly Raylib_cs.Color MoonLight = new(236, 238, 226, 255);
    private static readonly Raylib_cs.Color MoonHalo = new(150, 170, 210, 40);

    /// <summary>Directions of stars over the upper sky, the same every run.</summary>
    public static Vector3[] MakeStars(int count, int seed)
    {
        var rng = new Random(seed);
        var stars = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            // Even over the dome, none right at the horizon (the haze hides those).
            float y = 0.08f + 0.92f * (float)rng.NextDouble();
            float a = (float)(rng.NextDouble() * Math.Tau);
            float r = MathF.Sqrt(1f - y * y);
            stars[i] = new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
        }
        return stars;
    }

    public static void Draw(Camera cam, RenderSettings settings, Vector3[] stars, int height, int horizonY)
    {
        var eye = cam.Transform.Position;
        var forward = cam.Transform.Forward;
        float visibility = Math.Clamp(settings.StarVisibility, 0f, 1f);
        if (visibility > 0.01f)
        {
            for (int i = 0; i < stars.Length; i++)
            {
                var dir = stars[i];
                if (Vector3.Dot(dir, forward) <= 0.05f) continue;
                var p = cam.WorldToScreenPoint(eye + dir * 1000f);
                float y = height - p.Y;
                if (y > horizonY) continue;
                // A few bright ones, many faint: twinkle-free, steady points.
                float bright = (i % 7 == 0 ? 1f : 0.55f) * visibility;
                byte v = (byte)(255 * bright);
                Raylib.DrawRectangle((int)p.X, (int)y, i % 11 == 0 ? 2 : 1, i % 11 == 0 ? 2 : 1, new Raylib_cs.Color(v, v, (byte)Math.Min(255, v + 10), (byte)255));
            }
        }
        var moon = settings.MoonDirection;
        if (moon.LengthSquared() > 0.5f && moon.Y > 0f && Vector3.Dot(moon, forward) > 0.1f)
        {
            var p = cam.WorldToScreenPoint(eye + Vector3.Normalize(moon) * 1000f);
            float y = height - p.Y;
            // About two degrees across, larger than life so it reads on a small window.
            float radius = height / (2f * MathF.Tan(cam.FieldOfView * 0.5f * Mathx.Deg2Rad)) * MathF.Tan(1.2f * Mathx.Deg2Rad);
            Raylib.DrawCircle((int)p.X, (int)y, radius * 2.2f, MoonHalo);
            Raylib.DrawCircle((int)p.X, (int)y, radius, MoonLight);
        }
    }
}
