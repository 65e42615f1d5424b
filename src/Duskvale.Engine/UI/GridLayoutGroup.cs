using System.Numerics;

namespace Duskvale.Engine.UI;

/// <summary>
/// Children in cells of one size, row by row from the top-left; <see cref="Columns"/> fixes the
/// count per row, 0 fits as many as the width allows. With <see cref="LayoutGroup.FitContent"/> the
/// height grows to the rows.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(64, 64);
    public Vector2 CellSpacing = new(4, 4);
    public int Columns;

    /// <summary>Cells per row for the current width.</summary>
    public int ColumnCount => ColumnsFor(RectTransform.Rect.Width);

    private int ColumnsFor(float width)
    {
        if (Columns > 0) return Columns;
        float inner = width - Padding.Left - Padding.Right;
        return Math.Max(1, (int)MathF.Floor((inner + CellSpacing.X) / (CellSize.X + CellSpacing.X)));
    }

    protected override void Place(List<RectTransform> children, RectTransform self, Rect rect)
    {
        int columns = ColumnsFor(rect.Width);
        for (int i = 0; i < children.Count; i++)
        {
            int row = i / columns, column = i % columns;
            PutAt(children[i], Padding.Left + column * (CellSize.X + CellSpacing.X), Padding.Top + row * (CellSize.Y + CellSpacing.Y), CellSize);
        }
        if (!FitContent) return;
        int rows = (children.Count + columns - 1) / columns;
        float height = Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing.Y;
        self.SetHeight(height);
    }
}
