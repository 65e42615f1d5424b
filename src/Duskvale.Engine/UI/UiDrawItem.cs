using System.Numerics;

namespace Duskvale.Engine.UI;

/// <summary>One graphic to draw this frame: where its rectangle lands on the screen and what clips it.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, Matrix3x2 ToScreen, Rect Local, Rect Clip, bool Clipped, int CanvasOrder)
{
    /// <summary>True when the rectangle has no rotation (drawing can use a plain screen rectangle).</summary>
    public bool AxisAligned => MathF.Abs(ToScreen.M12) < 1e-5f && MathF.Abs(ToScreen.M21) < 1e-5f;

    /// <summary>The screen rectangle (the bounds of the corners when rotated).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            RectTransform.Corners(Local, ToScreen, c);
            return RectTransform.Bounds(c);
        }
    }

    /// <summary>Screen scale of one canvas unit (font sizes and outlines scale by it).</summary>
    public float Scale => new Vector2(ToScreen.M11, ToScreen.M12).Length();
}
