using System.Numerics;

namespace Duskvale.Engine.UI;

/// <summary>
/// The layout rectangle of a widget, relative to its parent's rectangle: anchors (fractions of the
/// parent), a pivot (fraction of itself), a position of the pivot from the anchors and a size added
/// to the anchored span. Local units are canvas units with y up; rotation about the screen axis and
/// scale come from the object's <see cref="Transform"/>. A root canvas's rectangle is the whole canvas.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>The pivot's position from the point the anchors give it.</summary>
    public Vector2 AnchoredPosition;

    /// <summary>Size beyond the span between the anchors (the size itself when the anchors meet).</summary>
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var d = value - OffsetMin;
            SizeDelta -= d;
            AnchoredPosition += d * (Vector2.One - Pivot);
        }
    }

    /// <summary>Upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var d = value - OffsetMax;
            SizeDelta += d;
            AnchoredPosition += d * Pivot;
        }
    }

    /// <summary>The rectangle in its own frame: the pivot at the origin, y up.</summary>
    public Rect Rect
    {
        get
        {
            if (RootCanvasHere is { } canvas) return new Rect(0, 0, canvas.Size.X, canvas.Size.Y);
            return RectIn(ParentRect());
        }
    }

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>The parent's rectangle, when the parent has one.</summary>
    public RectTransform? Parent => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The canvas this rectangle is drawn on (the top-most one above it).</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>From this rectangle's frame to screen pixels (row vectors: p' = p * M).</summary>
    public Matrix3x2 LocalToScreen
    {
        get
        {
            var canvas = RootCanvas;
            var screen = canvas?.ScreenSize ?? UiSystem.DefaultScreenSize;
            return LocalToCanvas * CanvasToScreen(canvas?.ScaleFor(screen) ?? 1f, screen.Y);
        }
    }

    /// <summary>The four corners on the screen: top-left, top-right, bottom-right, bottom-left.</summary>
    public void GetScreenCorners(Span<Vector2> corners) => Corners(Rect, LocalToScreen, corners);

    /// <summary>The screen area the rectangle covers (the bounds of its corners when rotated).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            return Bounds(c);
        }
    }

    public bool ContainsScreenPoint(Vector2 screen) =>
        ScreenToLocal(screen, out var local) && Rect.Contains(local);

    /// <summary>A screen point in this rectangle's frame; false when the rectangle is squashed flat.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToScreen, out var inverse)) { local = default; return false; }
        local = Vector2.Transform(screen, inverse);
        return true;
    }

    /// <summary>Sets the size whatever the anchors are.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - ParentRect().Size * (AnchorMax - AnchorMin);

    public void SetWidth(float width) => SetSize(new Vector2(width, Rect.Height));

    public void SetHeight(float height) => SetSize(new Vector2(Rect.Width, height));

    /// <summary>Puts the pivot at a screen point (a drag icon following the pointer).</summary>
    public void SetScreenPosition(Vector2 screen)
    {
        var parent = Parent;
        Vector2 inParent;
        if (parent is not null)
        {
            if (!parent.ScreenToLocal(screen, out inParent)) return;
        }
        else
        {
            var canvas = RootCanvas;
            var size = canvas?.ScreenSize ?? UiSystem.DefaultScreenSize;
            float k = canvas?.ScaleFor(size) ?? 1f;
            inParent = new Vector2(screen.X / k, (size.Y - screen.Y) / k);
        }
        AnchoredPosition = inParent - AnchorPivotPoint(ParentRect());
    }

    /// <summary>Fills the parent: anchors at its corners and no offsets.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>Anchors and pivot at the parent's top-left corner, at a position and size.</summary>
    public void PlaceTopLeft(Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = new Vector2(0, 1);
        Pivot = new Vector2(0, 1);
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>Moves this widget in front of its siblings.</summary>
    public void SetAsLastSibling() => Transform.SetSiblingIndex(int.MaxValue);

    // ---- resolution, shared by the on-demand properties and the per-frame layout pass ----

    private Canvas? RootCanvasHere => GetComponent<Canvas>() is { } c && c.IsRoot ? c : null;

    internal Rect ParentRect()
    {
        var parent = Parent;
        if (parent is not null) return parent.Rect;
        var canvas = RootCanvas;
        var size = canvas?.Size ?? UiSystem.DefaultScreenSize;
        return new Rect(0, 0, size.X, size.Y);
    }

    internal Rect RectIn(in Rect parent)
    {
        var size = parent.Size * (AnchorMax - AnchorMin) + SizeDelta;
        return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
    }

    private Vector2 AnchorPivotPoint(in Rect parent)
    {
        var min = parent.Min + parent.Size * AnchorMin;
        var max = parent.Min + parent.Size * AnchorMax;
        return min + (max - min) * Pivot;
    }

    /// <summary>From this frame to the parent's frame.</summary>
    internal Matrix3x2 LocalMatrixIn(in Rect parent)
    {
        var pos = AnchorPivotPoint(parent) + AnchoredPosition;
        var scale = Transform.LocalScale;
        var rotation = Transform.LocalRotation;
        var m = Matrix3x2.CreateScale(scale.X, scale.Y);
        if (!rotation.IsIdentity)
        {
            var right = Vector3.Transform(Vec.Right, rotation);
            m *= Matrix3x2.CreateRotation(MathF.Atan2(right.Y, right.X));
        }
        m.M31 += pos.X;
        m.M32 += pos.Y;
        return m;
    }

    internal Matrix3x2 LocalToCanvas
    {
        get
        {
            if (RootCanvasHere is not null) return Matrix3x2.Identity;
            var local = LocalMatrixIn(ParentRect());
            var parent = Parent;
            return parent is null ? local : local * parent.LocalToCanvas;
        }
    }

    internal static Matrix3x2 CanvasToScreen(float scale, float screenHeight) =>
        Matrix3x2.CreateScale(scale, -scale) * Matrix3x2.CreateTranslation(0, screenHeight);

    /// <summary>The screen corners of a local rectangle: top-left, top-right, bottom-right, bottom-left.</summary>
    public static void Corners(in Rect local, in Matrix3x2 toScreen, Span<Vector2> corners)
    {
        corners[0] = Vector2.Transform(new Vector2(local.X, local.YMax), toScreen);
        corners[1] = Vector2.Transform(new Vector2(local.XMax, local.YMax), toScreen);
        corners[2] = Vector2.Transform(new Vector2(local.XMax, local.Y), toScreen);
        corners[3] = Vector2.Transform(new Vector2(local.X, local.Y), toScreen);
    }

    /// <summary>The axis-aligned bounds of some points.</summary>
    public static Rect Bounds(ReadOnlySpan<Vector2> points)
    {
        var min = points[0];
        var max = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            min = Vector2.Min(min, points[i]);
            max = Vector2.Max(max, points[i]);
        }
        return Rect.FromMinMax(min, max);
    }
}
