/*
 * Draws the interface's draw list as one overlay layer: for each item it sets the scissor
 * rectangle, then hands an image or a text to the shared painter as quads, fans or glyphs.
 * Geometry waits in Rlgl's batch and takes the scissor and culling in force when the batch is
 * flushed, so a flush comes before each change of that state. The order of the list decides what
 * covers what.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;
using Raylib_cs;
using Image = Duskvale.Engine.UI.Image;
using Rect = Duskvale.Engine.UI.Rect;
using Text = Duskvale.Engine.UI.Text;

namespace Duskvale.Desktop;

/// <summary>Draws the canvases' widgets over the 3D view, back to front, clipped by their masks.</summary>
internal sealed class UiRenderer : IOverlayDrawer
{
    private static readonly Engine.Color Selection = new(0.35f, 0.55f, 0.95f, 0.45f);
    private readonly UiPainter _painter;
    private readonly List<Vector2> _fan = new();
    private readonly Vector2[] _corners = new Vector2[4];
    private Rect? _clip;

    public UiRenderer(UiPainter painter) => _painter = painter;

    public int Order => 500;

    public void Draw(World world, int width, int height)
    {
        var ui = world.GetSystem<UiSystem>();
        if (ui is null) return;
        ui.SetScreenSize(width, height);
        ui.Layout();   // again: Update may have moved things since the frame began
        var items = ui.DrawList;
        if (items.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        // A mirrored transform reverses the winding of a shape's corners, and with culling on the
        // shape would not be drawn.
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            SetClip(item.Clipped ? item.Clip : null);
            switch (item.Graphic)
            {
                case Image image: DrawImage(item, image); break;
                case Text text: DrawText(ui, item, text); break;
            }
        }
        // Drops the last item's scissor, which would otherwise cut the layers drawn after this
        // one.
        SetClip(null);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawImage(in UiDrawItem item, Image image)
    {
        var color = RaylibConvert.ToRaylib(image.DrawColor);
        if (color.A == 0) return;
        Texture2D? texture = image.Picture is { } p ? _painter.Textures.Get(p) : null;
        if (image.Fill == ImageFill.Radial)
        {
            image.GetRadialFan(_fan);
            _painter.Fan(_fan, item.ToScreen, item.Local, texture, color);
            return;
        }
        var local = image.GetFilledRect(out var pictureArea);
        if (local.Width <= 0 || local.Height <= 0) return;
        RectTransform.Corners(local, item.ToScreen, _corners);
        _painter.Quad(_corners, pictureArea, texture, color);
    }

    private void DrawText(UiSystem ui, in UiDrawItem item, Text text)
    {
        var layout = text.GetLayout();
        var origin = Vector2.Transform(new Vector2(item.Local.X, item.Local.YMax), item.ToScreen);
        // The direction of the box's x axis on the screen: (1, 0) goes to (M11, M12), so M11 = 0
        // and M12 = 1 give 90 degrees.
        float degrees = MathF.Atan2(item.ToScreen.M12, item.ToScreen.M11) * Mathx.Rad2Deg;
        // Scrolling, selection and caret belong just to the text that the parent field names as
        // its TextComponent; another label under the field is drawn plainly.
        var field = text.Transform.Parent?.GameObject.GetComponent<InputField>();
        if (field is null || field.TextComponent != text)
        {
            _painter.Text(layout, origin, item.Scale, degrees, text.Tint);
            return;
        }

        // A field's text scrolls inside its own box, with the selection under it and the caret over it.
        var box = item.ScreenRect;
        SetClip(item.Clipped ? item.Clip.Intersect(box) : box);
        bool focused = field.IsFocused;
        var buffer = field.Buffer;
        float lineHeight = layout.LineHeight;
        float top = (item.Local.Height - lineHeight) * ((int)text.Alignment / 3) * 0.5f;
        if (focused && buffer.HasSelection)
        {
            float x0 = field.CaretOffset(buffer.SelectionStart), x1 = field.CaretOffset(buffer.SelectionEnd);
            LocalBar(item, x0, top, x1 - x0, lineHeight, Selection);
        }
        _painter.Text(layout, origin, item.Scale, degrees, text.Tint, field.ScrollX);
        // The caret blinks with a period of 1 / 1.6 = 0.625 s and shows for the first 0.375 s. It
        // is at least 1.5 screen pixels wide: at scale 0.5 that is 3 layout units.
        if (focused && (Raylib.GetTime() * 1.6) % 1.0 < 0.6)
            LocalBar(item, field.CaretOffset(buffer.Caret), top, MathF.Max(1.5f / item.Scale, 1f), lineHeight, text.Color);
    }

    /// <summary>A bar in a text box, measured from its top-left corner (x right, y down).</summary>
    private void LocalBar(in UiDrawItem item, float x, float top, float w, float h, Engine.Color color)
    {
        var r = new Rect(item.Local.X + x, item.Local.YMax - top - h, w, h);
        RectTransform.Corners(r, item.ToScreen, _corners);
        _painter.Quad(_corners, new Rect(0, 0, 1, 1), null, RaylibConvert.ToRaylib(color));
    }

    private void SetClip(Rect? clip)
    {
        // Neighbouring items with the same clip stay in one batch, as only a change flushes it.
        if (_clip == clip) return;
        Rlgl.DrawRenderBatchActive();
        if (_clip is not null) Raylib.EndScissorMode();
        _clip = clip;
        if (clip is { } c)
        {
            // Rounds outwards so that partly covered pixels are kept: 10.4 to 20.2 gives x = 10
            // and a width of 11.
            int x = (int)MathF.Floor(c.X), y = (int)MathF.Floor(c.Y);
            Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(c.XMax) - x), Math.Max(0, (int)MathF.Ceiling(c.YMax) - y));
        }
    }
}
