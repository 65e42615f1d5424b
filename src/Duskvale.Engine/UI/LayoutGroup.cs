using System.Numerics;

namespace Duskvale.Engine.UI;

/// <summary>
/// Places the active children of its object from the top-left corner each layout, keeping each
/// child's own size (or stretching it across), and can grow its own rectangle to fit them.
/// </summary>
public abstract class LayoutGroup : Component
{
    public Padding Padding;
    public float Spacing;

    /// <summary>Resize this rectangle to the children along the direction they are laid out.</summary>
    public bool FitContent;

    [NotCloned] private List<RectTransform>? _children;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Places the children now (the interface does it every layout).</summary>
    public void Arrange()
    {
        var list = _children ??= new List<RectTransform>();
        list.Clear();
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var go = kids[i].GameObject;
            if (!go.ActiveSelf || go.DestroyedFlag || go.DestroyQueued) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt is null) continue;
            // Nested groups settle their own size first.
            var nested = go.GetComponent<LayoutGroup>();
            if (nested is not null && nested.FitContent && nested.Enabled) nested.Arrange();
            list.Add(rt);
        }
        var self = RectTransform;
        Place(list, self, self.Rect);
    }

    /// <summary>Places the children; <paramref name="rect"/> is the group's own rectangle, worked out once.</summary>
    protected abstract void Place(List<RectTransform> children, RectTransform self, Rect rect);

    /// <summary>Puts a child's top-left corner at a point measured from the group's top-left, y down.</summary>
    protected static void PutAt(RectTransform child, float x, float yDown, Vector2 size)
    {
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = size;
        child.AnchoredPosition = new Vector2(x + size.X * child.Pivot.X, -yDown - size.Y * (1 - child.Pivot.Y));
    }
}
