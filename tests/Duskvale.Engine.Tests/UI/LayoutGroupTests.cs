/*
 * Checks how the vertical, horizontal and grid groups place child rectangles. Each test builds a
 * parent of known size in a fixture, adds the group and its children, and runs one layout pass.
 * The children's screen rectangles are then compared with hand-worked positions. Children and
 * settings go in before the pass, and where FitContent is on the parent's grown height is checked
 * too.
 */
using System.Numerics;
using Duskvale.Engine.UI;

namespace Duskvale.Engine.Tests.UI;

public class LayoutGroupTests
{
    [Fact]
    public void VerticalGroupStacksRowsAndGrowsToFitThem()
    {
        using var f = new UiFixture();
        var list = f.Box("list", 100, 100, 300, 10);
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(10, 10, 5, 5);
        group.Spacing = 4;
        group.FitContent = true;
        var heights = new[] { 20f, 30f, 40f };
        var rows = heights.Select((h, i) => f.Box("row" + i, 0, 0, 50, h, list)).ToArray();
        // An inactive child takes no room: neither its 99 of height nor an extra gap of 4 appears
        // in the expected total of 108.
        var skipped = f.Box("inactive", 0, 0, 50, 99, list);
        skipped.GameObject.SetActive(false);
        f.Ui.Layout();

        LayoutTests.AssertRect(new Rect(110, 105, 280, 20), rows[0].ScreenRect);   // stretched across, inside the padding
        // Each row starts at the previous top plus its height plus the spacing: 105 + 20 + 4 =
        // 129, then 129 + 30 + 4 = 163.
        LayoutTests.AssertRect(new Rect(110, 129, 280, 30), rows[1].ScreenRect);
        LayoutTests.AssertRect(new Rect(110, 163, 280, 40), rows[2].ScreenRect);
        Assert.Equal(5 + 20 + 4 + 30 + 4 + 40 + 5, list.Rect.Height, 3);
        Assert.Equal(100, list.ScreenRect.Y, 3);                                    // grows downwards from its top
    }

    [Fact]
    public void HorizontalGroupPlacesChildrenSideBySide()
    {
        using var f = new UiFixture();
        var bar = f.Box("bar", 0, 0, 500, 40);
        var group = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 10;
        // With stretching off the children keep their own heights of 20 and 30 in the 40-high bar.
        group.StretchAcross = false;
        var a = f.Box("a", 0, 0, 60, 20, bar);
        var b = f.Box("b", 0, 0, 80, 30, bar);
        f.Ui.Layout();
        LayoutTests.AssertRect(new Rect(0, 0, 60, 20), a.ScreenRect);
        LayoutTests.AssertRect(new Rect(70, 0, 80, 30), b.ScreenRect);
    }

    // cells, fixed columns (0 = fit the width), width -> rows of cells, e.g. "5,5,1", and the grown height
    [Theory]
    [InlineData(11, 5, 400f, "5,5,1", 3 * 50 + 2 * 3)]
    [InlineData(10, 5, 400f, "5,5", 2 * 50 + 3)]
    [InlineData(7, 0, 160f, "3,3,1", 3 * 50 + 2 * 3)]   // (160 + 3) / (50 + 3): three fit
    [InlineData(1, 0, 20f, "1", 50)]                    // narrower than a cell still gets one column
    public void GridFillsRowsLeftToRight(int cells, int columns, float width, string rows, float height)
    {
        using var f = new UiFixture();
        var gridRt = f.Box("grid", 0, 0, width, 10);
        var grid = gridRt.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(50, 50);
        grid.CellSpacing = new Vector2(3, 3);
        grid.Columns = columns;
        grid.FitContent = true;
        var items = Enumerable.Range(0, cells).Select(i => f.Box("c" + i, 0, 0, 1, 1, gridRt)).ToArray();
        f.Ui.Layout();

        // GroupBy yields groups in order of first appearance, so the counts read from the top row
        // down only if the cells were filled in child order.
        var counts = items.GroupBy(c => c.ScreenRect.Y).Select(g => g.Count());
        Assert.Equal(rows, string.Join(",", counts));
        Assert.Equal(height, gridRt.Rect.Height, 3);
        LayoutTests.AssertRect(new Rect(53, 0, 50, 50), items.Length > 1 ? items[1].ScreenRect : new Rect(53, 0, 50, 50));
    }
}
