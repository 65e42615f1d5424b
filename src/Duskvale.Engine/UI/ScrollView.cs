using System.Numerics;

namespace Duskvale.Engine.UI;

/// <summary>
/// A list in a clipped viewport, vertical (rows from the top) or <see cref="Horizontal"/> (tiles from
/// the left): the items sit in <see cref="Content"/>, a group that grows to fit them; the wheel or a
/// drag scrolls, a <see cref="Scrollbar"/> can follow and steer it, and screens add and clear rows.
/// </summary>
public sealed class ScrollView : Component, IScrollHandler, IBeginDragHandler, IDragHandler
{
    public RectTransform? Viewport;
    public RectTransform? Content;
    public bool Horizontal;
    public Scrollbar? Scrollbar;

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity = 30f;

    [NotCloned] private float _offset;
    [NotCloned] private Scrollbar? _listeningTo;

    /// <summary>How far the content is scrolled, in canvas units (0 shows its top, or its left end).</summary>
    public float ScrollOffset
    {
        get => _offset;
        set
        {
            _offset = Mathx.Clamp(value, 0, MaxOffset);
            if (Content is { } c)
                c.AnchoredPosition = Horizontal ? new Vector2(-_offset, c.AnchoredPosition.Y) : new Vector2(c.AnchoredPosition.X, _offset);
            Scrollbar?.SetValueWithoutNotify(NormalizedPosition);
        }
    }

    public float MaxOffset
    {
        get
        {
            if (Content is not { } c || Viewport is not { } v) return 0;
            return Horizontal ? MathF.Max(0, c.Rect.Width - v.Rect.Width) : MathF.Max(0, c.Rect.Height - v.Rect.Height);
        }
    }

    /// <summary>The scroll position from 0 (start) to 1 (end); 0 when everything fits.</summary>
    public float NormalizedPosition
    {
        get
        {
            float max = MaxOffset;
            return max > 0 ? _offset / max : 0;
        }
        set => ScrollOffset = Mathx.Clamp01(value) * MaxOffset;
    }

    protected override void OnEnable()
    {
        if (Scrollbar is null || _listeningTo == Scrollbar) return;
        _listeningTo = Scrollbar;
        Scrollbar.OnValueChanged.AddListener(v => NormalizedPosition = v);
    }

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
            Content.AnchorMin = Horizontal ? Vector2.Zero : new Vector2(0, 1);
            Content.AnchorMax = Horizontal ? new Vector2(0, 1) : Vector2.One;
            Content.Pivot = Horizontal ? new Vector2(0, 0.5f) : new Vector2(0.5f, 1);
            Content.SizeDelta = Vector2.Zero;
            LinearLayoutGroup group = Horizontal ? content.AddComponent<HorizontalLayoutGroup>() : content.AddComponent<VerticalLayoutGroup>();
            group.FitContent = true;
        }
    }

    /// <summary>Adds a row: a copy of a template, or an empty row of the given length along the list.</summary>
    public GameObject AddRow(GameObject template)
    {
        EnsureParts();
        return Instantiate(template, Content!.Transform);
    }

    public RectTransform AddRow(float length, string name = "Row")
    {
        EnsureParts();
        var row = World!.CreateObject(name);
        row.Transform.SetParent(Content!.Transform, false);
        var rt = row.AddComponent<RectTransform>();
        rt.SizeDelta = Horizontal ? new Vector2(length, 0) : new Vector2(0, length);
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
        // Pulling the content towards the start shows more of the end: left for tiles, up for rows (screen y falls).
        ScrollOffset -= (Horizontal ? data.Delta.X : data.Delta.Y) / k;
    }
}
