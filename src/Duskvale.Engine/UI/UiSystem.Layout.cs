using System.Numerics;

namespace Duskvale.Engine.UI;

public sealed partial class UiSystem
{
    private readonly List<UiDrawItem> _draw = new();
    private readonly List<Component> _componentsTmp = new();

    /// <summary>Every graphic of the active canvases, back to front, as of the last <see cref="Layout"/>.</summary>
    public IReadOnlyList<UiDrawItem> DrawList => _draw;

    /// <summary>
    /// Arranges layout groups and resolves every active widget to the screen, back to front: canvases
    /// by sort order, then the hierarchy depth first (children over their parent).
    /// </summary>
    public void Layout()
    {
        _draw.Clear();
        SortCanvases();
        var screen = new Rect(0, 0, ScreenSize.X, ScreenSize.Y);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas || !canvas.IsActiveAndEnabled || !canvas.IsRoot) continue;
            var toScreen = RectTransform.CanvasToScreen(canvas.ScaleFor(ScreenSize), ScreenSize.Y);
            var size = canvas.Size;
            ArrangeGroup(canvas.GameObject);
            Visit(canvas.GameObject, new Rect(0, 0, size.X, size.Y), toScreen, screen, false, i);
        }
    }

    private void Visit(GameObject go, Rect rect, Matrix3x2 toScreen, Rect clip, bool clipped, int canvasOrder)
    {
        int mark = _componentsTmp.Count;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++) _componentsTmp.Add(comps[i]);
        for (int i = mark; i < _componentsTmp.Count; i++)
        {
            var c = _componentsTmp[i];
            if (c.DestroyedFlag || !c.IsActiveAndEnabled) continue;
            if (c is RectMask)
            {
                var bounds = new UiDrawItem(null!, toScreen, rect, default, false, 0).ScreenRect;
                clip = clipped ? clip.Intersect(bounds) : bounds;
                clipped = true;
            }
        }
        for (int i = mark; i < _componentsTmp.Count; i++)
            if (_componentsTmp[i] is Graphic g && !g.DestroyedFlag && g.IsActiveAndEnabled)
                _draw.Add(new UiDrawItem(g, toScreen, rect, clip, clipped, canvasOrder));
        _componentsTmp.RemoveRange(mark, _componentsTmp.Count - mark);

        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveSelf || child.DestroyedFlag || child.DestroyQueued) continue;
            var rt = child.GetComponent<RectTransform>() ?? child.GetComponent<Graphic>()?.RectTransform;
            if (rt is null)
            {
                Visit(child, rect, toScreen, clip, clipped, canvasOrder); // a plain container
                continue;
            }
            // A group may resize itself to its contents, so it arranges before its rectangle is taken.
            ArrangeGroup(child);
            var childRect = rt.RectIn(rect);
            var childToScreen = rt.LocalMatrixIn(rect) * toScreen;
            Visit(child, childRect, childToScreen, clip, clipped, canvasOrder);
        }
    }

    private static void ArrangeGroup(GameObject go)
    {
        var group = go.GetComponent<LayoutGroup>();
        if (group is not null && group.IsActiveAndEnabled) group.Arrange();
    }

    private void SortCanvases()
    {
        // Insertion sort: few canvases, usually already in order, and no allocation.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j])) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.RegistrationIndex < b.RegistrationIndex;

    /// <summary>The front-most raycast target under a screen point, from the last layout.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        for (int i = _draw.Count - 1; i >= 0; i--)
        {
            var item = _draw[i];
            var g = item.Graphic;
            if (!g.RaycastTarget || g.DestroyedFlag || g.GameObject.DestroyQueued) continue;
            if (item.Clipped && !item.Clip.Contains(screen)) continue;
            if (!Matrix3x2.Invert(item.ToScreen, out var inverse)) continue;
            if (item.Local.Contains(Vector2.Transform(screen, inverse))) return g.GameObject;
        }
        return null;
    }
}
