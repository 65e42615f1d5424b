using System.Numerics;

namespace Duskvale.Engine.UI;

/// <summary>Children in one row or one column, in sibling order.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    /// <summary>Stretch every child across the group (full width in a column, full height in a row).</summary>
    public bool StretchAcross = true;

    protected abstract bool Vertical { get; }

    protected override void Place(List<RectTransform> children, RectTransform self, Rect rect)
    {
        float across = Vertical ? rect.Width - Padding.Left - Padding.Right : rect.Height - Padding.Top - Padding.Bottom;
        float along = Vertical ? Padding.Top : Padding.Left;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var size = child.RectIn(rect).Size;
            if (StretchAcross)
            {
                if (Vertical) size.X = across; else size.Y = across;
            }
            if (Vertical) PutAt(child, Padding.Left, along, size);
            else PutAt(child, along, Padding.Top, size);
            along += (Vertical ? size.Y : size.X) + (i < children.Count - 1 ? Spacing : 0);
        }
        if (!FitContent) return;
        along += Vertical ? Padding.Bottom : Padding.Right;
        if (Vertical) self.SetHeight(along);
        else self.SetWidth(along);
    }
}
