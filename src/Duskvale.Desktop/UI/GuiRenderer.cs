/*
 * Replays the recorded commands in order, so later ones cover earlier ones. Rectangles, carets and
 * pictures become quads through Fill, while text goes to the shared UiPainter, inside a scissor
 * area when clipped. Raylib batches its drawing, so the batch is flushed before each change of
 * culling or scissor state; otherwise waiting shapes would be drawn under the new state.
 */
using System.Numerics;
using Duskvale.Engine.UI;
using Raylib_cs;
using Rect = Duskvale.Engine.UI.Rect;

namespace Duskvale.Desktop;

/// <summary>Draws what the immediate-mode pass recorded, in screen pixels.</summary>
internal sealed class GuiRenderer
{
    private readonly UiPainter _painter;
    private readonly Vector2[] _corners = new Vector2[4];

    public GuiRenderer(UiPainter painter) => _painter = painter;

    public void Draw(UiSystem ui)
    {
        var commands = ui.GuiCommands;
        if (commands.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // A blink lasts 1 / 1.6 = 0.625 seconds, with the caret visible for the first 0.375.
        bool caretOn = (Raylib.GetTime() * 1.6) % 1.0 < 0.6;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case GuiCommandKind.Rect:
                    Fill(c.Rect, null, c.Color);
                    break;
                case GuiCommandKind.Caret:
                    if (caretOn) Fill(c.Rect, null, c.Color);
                    break;
                case GuiCommandKind.Picture:
                    Fill(c.Rect, _painter.Textures.Get(c.Picture!), c.Color);
                    break;
                case GuiCommandKind.Text:
                    if (c.Clipped) BeginClip(c.Clip);
                    _painter.Text(c.Layout!, new Vector2(c.Rect.X, c.Rect.Y), 1f, 0f, c.Color, c.ShiftX);
                    if (c.Clipped) EndClip();
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void BeginClip(Rect r)
    {
        Rlgl.DrawRenderBatchActive();
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        // Rounds outwards so partly covered pixels stay visible: 10.4 to 20.2 becomes 10 to 21, a
        // width of 11. An inverted rectangle gives 0, not a negative size.
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), Math.Max(0, (int)MathF.Ceiling(r.YMax) - y));
    }

    private static void EndClip()
    {
        // The clipped text must reach the screen while the scissor still applies.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// The corner array is reused between calls, which avoids an allocation per quad; a null
    /// texture is passed on for plain colour.
    /// </summary>
    private void Fill(Rect r, Texture2D? texture, Duskvale.Engine.Color color)
    {
        _corners[0] = new Vector2(r.X, r.Y);
        _corners[1] = new Vector2(r.XMax, r.Y);
        _corners[2] = new Vector2(r.XMax, r.YMax);
        _corners[3] = new Vector2(r.X, r.YMax);
        _painter.Quad(_corners, new Rect(0, 0, 1, 1), texture, RaylibConvert.ToRaylib(color));
    }
}
