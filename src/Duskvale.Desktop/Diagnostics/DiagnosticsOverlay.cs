using System.Numerics;
using Duskvale.Engine;
using Raylib_cs;

namespace Duskvale.Desktop;

/// <summary>The diagnostics readout in the top-left corner: frames per second (network traffic joins it later).</summary>
internal sealed class DiagnosticsOverlay : IOverlayDrawer
{
    private readonly FrameStats _stats;
    private int _shownFps = -1;
    private string _text = "";

    public DiagnosticsOverlay(FrameStats stats) => _stats = stats;

    public int Order => 1000;

    public void Draw(World world, int width, int height)
    {
        int fps = (int)MathF.Round(_stats.CurrentFps);
        if (fps != _shownFps)
        {
            // A new text only when the figure changes: no garbage in steady frames.
            _shownFps = fps;
            _text = fps > 0 ? fps + " fps" : "-- fps";
        }
        const float size = 18f;
        var textSize = Fonts.Measure(_text, size);
        Raylib.DrawRectangleRounded(new Rectangle(10, 10, textSize.X + 20, textSize.Y + 10), 0.35f, 6, new Raylib_cs.Color(20, 24, 30, 140));
        Fonts.Draw(_text, new Vector2(20, 15), size, new Raylib_cs.Color(235, 238, 240, 255));
    }
}
