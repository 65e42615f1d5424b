/*
 * Draws a small box with the frame rate from FrameStats and, while a NetworkSystem is active, a
 * second line with its traffic. Draw keeps the last shown figures and their texts, and makes a
 * text again only when its figure differs.
 */
using System.Globalization;
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;
using Raylib_cs;

namespace Duskvale.Desktop;

/// <summary>The diagnostics readout in the top-left corner: frames per second, and network traffic per second while connected.</summary>
internal sealed class DiagnosticsOverlay : IOverlayDrawer
{
    private const float Size = 18f;

    private readonly FrameStats _stats;
    /// <summary>
    /// No real figure is -1, so the first Draw always sets the texts.
    /// </summary>
    private int _shownFps = -1, _shownUp = -1, _shownDown = -1;
    // Made up front: the figure changes twice a second, and a new text each time is garbage in play.
    private readonly string[] _fpsTexts = MakeFpsTexts(1000);
    private string _fpsText = "";
    private string _netText = "";

    public DiagnosticsOverlay(FrameStats stats) => _stats = stats;

    public int Order => 1000;

    public void Draw(World world, int width, int height)
    {
        // New texts only when a figure changes: no garbage in steady frames.
        int fps = (int)MathF.Round(_stats.CurrentFps);
        if (fps != _shownFps)
        {
            _shownFps = fps;
            // FrameStats gives 0 until it has a first figure, shown as "-- fps". From 1 to 999 the
            // ready text is used; from 1000 up a new one is made.
            _fpsText = fps <= 0 ? "-- fps"
                : fps < _fpsTexts.Length ? _fpsTexts[fps]
                : fps.ToString(CultureInfo.InvariantCulture) + " fps";
        }
        var net = world.GetSystem<NetworkSystem>();
        bool online = net is not null && net.IsActive;
        if (online)
        {
            int up = net!.Traffic.WireBytesSentPerSecond, down = net.Traffic.WireBytesReceivedPerSecond;
            // After a reconnect with the same figures the old text still holds, since figures and
            // text change together.
            if (up != _shownUp || down != _shownDown)
            {
                _shownUp = up;
                _shownDown = down;
                _netText = "net " + Rate(up) + " out, " + Rate(down) + " in";
            }
        }

        var fpsSize = Fonts.Measure(_fpsText, Size);
        var netSize = online ? Fonts.Measure(_netText, Size) : Vector2.Zero;
        // The box starts at (10, 10) and the text at (20, 15), which leaves 10 pixels at each side
        // and 5 above and below; the 4 is the gap between the lines.
        float w = MathF.Max(fpsSize.X, netSize.X) + 20, h = fpsSize.Y + (online ? netSize.Y + 4 : 0) + 10;
        Raylib.DrawRectangleRounded(new Rectangle(10, 10, w, h), 0.35f, 6, new Raylib_cs.Color(20, 24, 30, 140));
        var ink = new Raylib_cs.Color(235, 238, 240, 255);
        Fonts.Draw(_fpsText, new Vector2(20, 15), Size, ink);
        if (online) Fonts.Draw(_netText, new Vector2(20, 19 + fpsSize.Y), Size, ink);
    }

    /// <summary>
    /// The index is the figure itself: texts[60] is "60 fps".
    /// </summary>
    private static string[] MakeFpsTexts(int count)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture) + " fps";
        return texts;
    }

    /// <summary>
    /// Kilobytes are of 1024 bytes: 1023 gives "1023 B/s", 1536 gives "1.5 KB/s".
    /// </summary>
    private static string Rate(int bytesPerSecond) => bytesPerSecond < 1024
        ? bytesPerSecond.ToString(CultureInfo.InvariantCulture) + " B/s"
        : (bytesPerSecond / 1024f).ToString("0.0", CultureInfo.InvariantCulture) + " KB/s";
}
