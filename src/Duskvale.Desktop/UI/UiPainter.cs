using System.Numerics;
using Duskvale.Engine.UI;
using Raylib_cs;
using Rect = Duskvale.Engine.UI.Rect;
using RlColor = Raylib_cs.Color;

namespace Duskvale.Desktop;

/// <summary>The drawing steps both interface layers share: quads, fans and laid-out text.</summary>
internal sealed class UiPainter : IDisposable
{
    public UiPainter(RaylibTextMeasurer measurer)
    {
        Measurer = measurer;
    }

    public RaylibTextMeasurer Measurer { get; }
    public UiFontCache Fonts { get; } = new();
    public UiTextures Textures { get; } = new();

    /// <summary>A quad given by its screen corners (top-left, top-right, bottom-right, bottom-left).</summary>
    public void Quad(ReadOnlySpan<Vector2> c, Rect uv, Texture2D? texture, RlColor color)
    {
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(c[0].X, c[0].Y);
        Rlgl.TexCoord2f(uv.X, uv.YMax); Rlgl.Vertex2f(c[3].X, c[3].Y);
        Rlgl.TexCoord2f(uv.XMax, uv.YMax); Rlgl.Vertex2f(c[2].X, c[2].Y);
        Rlgl.TexCoord2f(uv.XMax, uv.Y); Rlgl.Vertex2f(c[1].X, c[1].Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A fan (centre first) of screen points, with texture coordinates from each point's place in a local rectangle.</summary>
    public void Fan(List<Vector2> local, in Matrix3x2 toScreen, Rect localRect, Texture2D? texture, RlColor color)
    {
        if (local.Count < 3) return;
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        // Triangles go in as quads with the last corner doubled: a change of batch mode would drop the texture.
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 1; i < local.Count - 1; i++)
        {
            Vertex(local[0], toScreen, localRect);
            Vertex(local[i], toScreen, localRect);
            Vertex(local[i + 1], toScreen, localRect);
            Vertex(local[i + 1], toScreen, localRect);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, in Matrix3x2 toScreen, Rect r)
    {
        var s = Vector2.Transform(p, toScreen);
        float u = r.Width > 0 ? (p.X - r.X) / r.Width : 0;
        float v = r.Height > 0 ? 1 - (p.Y - r.Y) / r.Height : 0;   // picture rows run from the top
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(s.X, s.Y);
    }

    /// <summary>
    /// Draws laid-out text. <paramref name="origin"/> is the screen point of the layout box's top-left
    /// corner, <paramref name="scale"/> screen pixels per layout unit, <paramref name="degrees"/> the
    /// box's turn on the screen. Glyphs sit where the measurer put them, each on a whole pixel.
    /// </summary>
    public void Text(TextLayout layout, Vector2 origin, float scale, float degrees, Duskvale.Engine.Color tint, float shiftX = 0)
    {
        float size = layout.Style.FontSize * scale;
        if (size < 1f) return;
        var font = Fonts.Get(size);
        bool rotated = MathF.Abs(degrees) > 0.01f;
        if (rotated)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PushMatrix();
            Rlgl.Translatef(origin.X, origin.Y, 0);
            Rlgl.Rotatef(degrees, 0, 0, 1);
            origin = Vector2.Zero;
        }
        // Centre the face's ascent and descent (about 1.16 of the size) in the line.
        float drop = (layout.LineHeight - layout.Style.FontSize * 1.16f) * 0.5f * scale;
        foreach (var seg in layout.Segments)
        {
            var color = RaylibConvert.ToRaylib(seg.Color * tint);
            if (color.A == 0) continue;
            float x = origin.X + (seg.X - shiftX) * scale;
            float y = MathF.Round(origin.Y + seg.Y * scale + drop);
            var text = seg.Text;
            for (int i = 0; i < text.Length; i++)
            {
                char c = text[i];
                if (c != ' ')
                {
                    var at = new Vector2(MathF.Round(x), y);
                    Raylib.DrawTextCodepoint(font, c, at, size, color);
                    if (seg.Bold) Raylib.DrawTextCodepoint(font, c, at + new Vector2(1, 0), size, color);
                }
                x += Measurer.Advances.Of(c, layout.Style.FontSize) * scale;
            }
        }
        if (rotated)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
        }
    }

    public void Dispose()
    {
        Fonts.Dispose();
        Textures.Dispose();
    }
}
