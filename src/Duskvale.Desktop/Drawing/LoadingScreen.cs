using System.Numerics;
using Duskvale.Engine;
using Raylib_cs;

namespace Duskvale.Desktop;

/// <summary>
/// Drawn in place of the world while it is still loading (<see cref="LoadingProgress"/>): the
/// game's name, what is being loaded, a bar of the share done and one of the scene's hints,
/// changing every few seconds.
/// </summary>
internal static class LoadingScreen
{
    private const float SecondsPerHint = 6f;

    private static readonly Raylib_cs.Color Background = new(16, 19, 26, 255);
    private static readonly Raylib_cs.Color Title = new(236, 226, 206, 255);
    private static readonly Raylib_cs.Color Dim = new(170, 172, 178, 255);
    private static readonly Raylib_cs.Color BarBack = new(44, 50, 62, 255);
    private static readonly Raylib_cs.Color BarFill = new(222, 164, 92, 255);

    public static void Draw(LoadingProgress loading, int width, int height, float secondsShown)
    {
        Raylib.ClearBackground(Background);
        // Everything scales with the window's height, so a small window shows the same screen.
        float k = MathF.Max(0.5f, height / 720f);
        float barWidth = MathF.Min(width * 0.7f, 640f * k), barHeight = 14f * k;
        float x = (width - barWidth) * 0.5f, y = height * 0.62f;

        Centered("Duskvale", 64f * k, y - 150f * k, Title, bold: true, width);
        Centered(loading.Stage.Length > 0 ? loading.Stage + "..." : "Loading...", 22f * k, y - 40f * k, Dim, bold: false, width);
        Raylib.DrawRectangleRounded(new Rectangle(x, y, barWidth, barHeight), 0.5f, 6, BarBack);
        float fill = barWidth * loading.Fraction;
        if (fill > barHeight) Raylib.DrawRectangleRounded(new Rectangle(x, y, fill, barHeight), 0.5f, 6, BarFill);

        var hints = loading.Hints;
        if (hints.Count > 0)
        {
            var hint = hints[(int)(secondsShown / SecondsPerHint) % hints.Count];
            Centered(hint, 20f * k, y + 46f * k, Dim, bold: false, width);
        }
    }

    private static void Centered(string text, float size, float y, Raylib_cs.Color color, bool bold, int width)
    {
        var s = Fonts.Measure(text, size, bold);
        // A hint longer than the window shrinks rather than running off both sides.
        if (s.X > width - 40) { size *= (width - 40) / s.X; s = Fonts.Measure(text, size, bold); }
        Fonts.Draw(text, new Vector2((width - s.X) * 0.5f, y), size, color, bold);
    }
}
