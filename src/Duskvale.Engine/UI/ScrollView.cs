using System.Numerics;

namespace Duskvale.Engine.UI;

/// <summary>
/// A vertical list in a clipped viewport: rows stack in <see cref="Content"/> (a vertical group that
/// grows to fit them), the wheel or a drag scrolls, and screens add and clear rows.
/// </summary>
public sealed class ScrollView : Component, IScrollHandler, IBeginDragHandler, IDragHandler
{
    public RectTransform? Viewport;
    public RectTransform? Content;

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity = 30f;

    [NotCloned] private float _offset;

    /// <summary>How far the content is scrolled down, in canvas units (0 shows the top).</summary>
    public float ScrollOffset
    {
        get => _offset;
        set
        {
            _offset = Mathx.Clamp(value, 0, MaxOffset);
            if (Content is { } c) c.AnchoredPosition = new Vector2(c.AnchoredPosition.X, _offset);
        }
    }

    public float MaxOffset => Content is { } c && Viewport is { } v ? MathF.Max(0, c.Rect.Height - v.Rect.Height) : 0;

    /// <summary>Builds the viewport and content under this object when they are not set.</summary>
    public void EnsureParts()
    {
        if (Viewport is null)
        {
            var vp = World!.CreateObject("Viewport");
            vp.Transform.SetParent(Transform, false);
            Viewport = vp.AddComponent<RectTransform>();
            Viewport.Stretch();
            vp.AddComponent<RectMask>();
        }
        if (Content is null)
        {
            var content = World!.CreateObject("Content");
            content.Transform.SetParent(Viewport.Transform, false);
            Content = content.AddComponent<RectTransform>();
            Content.AnchorMin = new Vector2(0, 1);
            Content.AnchorMax = new Vector2(1, 1);
            Content.Pivot = new Vector2(0.5f, 1);
            Content.SizeDelta = Vector2.Zero;
            var group = content.AddComponent<VerticalLayoutGroup>();
            group.FitContent = true;
        }
    }

    /// <summary>Adds a row: a copy of a template, or an empty row of the given height.</summary>
    public GameObject AddRow(GameObject template)
    {
        EnsureParts();
        return Instantiate(template, Content!.Transform);
    }

    public RectTransform AddRow(float height, string name = "Row")
    {
        EnsureParts();
        var row = World!.CreateObject(name);
        row.Transform.SetParent(Content!.Transform, false);
        var rt = row.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(0, height);
        return rt;
    }

    /// <summary>Removes every row (they vanish from layout at once, and are destroyed at the end of the frame).</summary>
    public void ClearRows()
    {
        if (Content is null) return;
        var rows = Content.Transform.ChildList;
        // Backwards: outside a frame destruction is immediate and takes the row out of this list.
        for (int i = rows.Count - 1; i >= 0; i--) if (i < rows.Count) Destroy(rows[i].GameObject);
        ScrollOffset = 0;
    }

    /// <summary>Rows not yet cleared.</summary>
    public int RowCount
    {
        get
        {
            if (Content is null) return 0;
            int n = 0;
            var rows = Content.Transform.ChildList;
            for (int i = 0; i < rows.Count; i++) if (!rows[i].GameObject.DestroyQueued) n++;
            return n;
        }
    }

    public void OnScroll(PointerEventData data) => ScrollOffset -= data.ScrollDelta * ScrollSensitivity;

    public void OnBeginDrag(PointerEventData data) { }

    public void OnDrag(PointerEventData data)
    {
        float k = Content?.RootCanvas?.ScaleFactor ?? 1f;
        ScrollOffset -= data.Delta.Y / k;   // pulling the content up (screen y falls) scrolls down the list
    }
}
