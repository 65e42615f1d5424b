using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>The in-game screen's small pictures, drawn in code: white shapes the widgets tint.</summary>
public static class HudArt
{
    /// <summary>An arrow pointing up, for the player on the maps: a chevron with a notch at its back.</summary>
    public static Picture Arrow()
    {
        const int n = 48;
        var p = new Picture(n, n) { Name = "hud arrow" };
        Vector2 tip = new(24, 3), right = new(42, 45), notch = new(24, 33), left = new(6, 45);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var q = new Vector2(x + 0.5f, y + 0.5f);
                if (InTriangle(q, tip, right, notch) || InTriangle(q, tip, notch, left)) p.SetPixel(x, y, Color.White);
            }
        return p;
    }

    private static bool InTriangle(Vector2 q, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 u, Vector2 v) => (v.X - u.X) * (p.Y - u.Y) - (v.Y - u.Y) * (p.X - u.X);
        float s1 = Side(q, a, b), s2 = Side(q, b, c), s3 = Side(q, c, a);
        return (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
    }

    /// <summary>A circle outline; the circle fills the picture.</summary>
    public static Picture Ring(float thickness = 3f)
    {
        const int n = 128;
        var p = new Picture(n, n) { Name = "hud ring" };
        float r = n / 2f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                float a = Mathx.Clamp01(1f - MathF.Abs(d - (r - thickness)) / thickness);
                if (a > 0) p.SetPixel(x, y, Color.White.WithAlpha(a));
            }
        return p;
    }

    public static Picture Disc()
    {
        var p = new Picture(64, 64) { Name = "hud disc" };
        p.FillCircle(32, 32, 31, Color.White);
        return p;
    }

    /// <summary>The hit marker: four short diagonal strokes round an empty centre.</summary>
    public static Picture HitMark()
    {
        var p = new Picture(40, 40) { Name = "hud hit" };
        p.DrawLine(4, 4, 14, 14, 3, Color.White);
        p.DrawLine(36, 4, 26, 14, 3, Color.White);
        p.DrawLine(4, 36, 14, 26, 3, Color.White);
        p.DrawLine(36, 36, 26, 26, 3, Color.White);
        return p;
    }

    /// <summary>A short arc at the top of a square, bowed round its centre: the damage direction.</summary>
    public static Picture DamageArc()
    {
        const int n = 256;
        var p = new Picture(n, n) { Name = "hud damage arc" };
        float c = n / 2f, radius = n / 2f - 10f;
        for (int y = 0; y < n / 3; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - c, dy = c - (y + 0.5f);
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float angle = MathF.Abs(MathF.Atan2(dx, dy)) * Mathx.Rad2Deg;   // 0 straight up
                float band = 1f - MathF.Abs(d - radius) / 7f;
                float ends = Mathx.Clamp01((28f - angle) / 8f);
                float a = Mathx.Clamp01(band) * ends;
                if (a > 0) p.SetPixel(x, y, Color.White.WithAlpha(a));
            }
        return p;
    }

    /// <summary>A plain fill picture for full-screen fades.</summary>
    public static Picture Solid(Color colour)
    {
        var p = new Picture(4, 4) { Name = "hud solid" };
        p.Fill(colour);
        return p;
    }

    /// <summary>The loading picture: a dark screen with a ring of dashes.</summary>
    public static Picture Loading()
    {
        var p = new Picture(320, 180) { Name = "hud loading" };
        p.Fill(Color.Hex(0x101318));
        for (int i = 0; i < 12; i++)
        {
            float a = i / 12f * MathF.Tau;
            float x = 160 + MathF.Sin(a) * 26, y = 90 - MathF.Cos(a) * 26;
            p.FillCircle(x, y, 3.5f, Color.Hex(0xE8EAED).WithAlpha(0.25f + 0.75f * i / 11f));
        }
        return p;
    }
}
