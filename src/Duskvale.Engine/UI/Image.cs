using System.Numerics;

namespace Duskvale.Engine.UI;

/// <summary>A coloured rectangle, or a <see cref="Engine.Picture"/> tinted by the colour, optionally partly filled.</summary>
public sealed class Image : Graphic
{
    public Picture? Picture;
    public ImageFill Fill = ImageFill.None;

    /// <summary>0 shows nothing, 1 the whole image.</summary>
    public float FillAmount = 1f;

    public bool FillFromEnd;

    /// <summary>Direction of a radial sweep.</summary>
    public bool FillClockwise = true;

    /// <summary>
    /// The shown part of a horizontal or vertical fill in the local frame (the whole rectangle for the
    /// other kinds), and the matching part of the picture in fractions of its size, rows from the top.
    /// </summary>
    public Rect GetFilledRect(out Rect pictureArea)
    {
        var r = RectTransform.Rect;
        float t = Mathx.Clamp01(FillAmount);
        switch (Fill)
        {
            case ImageFill.Horizontal:
            {
                float w = r.Width * t;
                float x = FillFromEnd ? r.XMax - w : r.X;
                pictureArea = new Rect(FillFromEnd ? 1 - t : 0, 0, t, 1);
                return new Rect(x, r.Y, w, r.Height);
            }
            case ImageFill.Vertical:
            {
                float h = r.Height * t;
                float y = FillFromEnd ? r.YMax - h : r.Y;
                pictureArea = new Rect(0, FillFromEnd ? 0 : 1 - t, 1, t);
                return new Rect(r.X, y, r.Width, h);
            }
            default:
                pictureArea = new Rect(0, 0, 1, 1);
                return r;
        }
    }

    /// <summary>
    /// A radial fill as a fan in the local frame: the centre first, then points along the border from
    /// twelve o'clock around by <see cref="FillAmount"/> of a turn (corners included). Empty for no fill.
    /// </summary>
    public void GetRadialFan(List<Vector2> fan)
    {
        fan.Clear();
        float t = Mathx.Clamp01(FillAmount);
        if (t <= 0f) return;
        var r = RectTransform.Rect;
        var c = r.Center;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        if (hw <= 0 || hh <= 0) return;
        float dir = FillClockwise ? -1f : 1f;   // y up: clockwise lowers the maths angle
        float start = MathF.PI * 0.5f;
        float sweep = t * MathF.Tau;
        fan.Add(c);
        fan.Add(c + Border(start, hw, hh));
        // The corners the sweep passes, in sweep order.
        float cornerAngle = MathF.Atan2(hh, hw);
        Span<float> corners = stackalloc float[4];
        corners[0] = cornerAngle; corners[1] = MathF.PI - cornerAngle;
        corners[2] = MathF.PI + cornerAngle; corners[3] = MathF.Tau - cornerAngle;
        Span<float> passed = stackalloc float[4];
        int n = 0;
        for (int i = 0; i < 4; i++)
        {
            float along = Mathx.Repeat((corners[i] - start) * dir, MathF.Tau);
            if (along > 0f && along < sweep) passed[n++] = along;
        }
        passed[..n].Sort();
        for (int i = 0; i < n; i++) fan.Add(c + Border(start + dir * passed[i], hw, hh));
        fan.Add(c + Border(start + dir * sweep, hw, hh));
    }

    private static Vector2 Border(float angle, float hw, float hh)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        return d * MathF.Min(tx, ty);
    }
}
