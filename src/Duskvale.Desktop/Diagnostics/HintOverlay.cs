using System.Numerics;
using Duskvale.Engine;
using Raylib_cs;

namespace Duskvale.Desktop;

/// <summary>Draws the scene's <see cref="ScreenHint"/> centred near the bottom edge.</summary>
internal sealed class HintOverlay : IOverlayDrawer
{
    public int Order => 900;

    public void Draw(World world, int width, int height)
    {
        var text = ScreenHint.Of(world).Text;
        if (string.IsNullOrEmpty(text)) return;
        float size = 18f;
        var s = Fonts.Measure(text, size);
        // Narrow windows get smaller type rather than a cut-off line.
        if (s.X > width - 60) { size = MathF.Max(9f, size * (width - 60) / s.X); s = Fonts.Measure(text, size); }
        float x = (width - s.X) * 0.5f, y = height - s.Y - 28f;
        Raylib.DrawRectangleRounded(new Rectangle(x - 14, y - 7, s.X + 28, s.Y + 14), 0.5f, 8, new Raylib_cs.Color(20, 24, 30, 130));
        Fonts.Draw(text, new Vector2(x, y), size, new Raylib_cs.Color(240, 236, 226, 255));
    }
}
