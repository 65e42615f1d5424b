/*
 * Checks that a scroll bar and a horizontal scroll view keep each other in step. Setting the bar's
 * value or pressing on it moves the view, while scrolling the view by wheel or drag moves the bar
 * without calling its listeners. TileRow builds the bound pair and a list of the values that
 * listeners received.
 */
using System.Numerics;
using Duskvale.Engine.UI;

namespace Duskvale.Engine.Tests.UI;

public class ScrollbarTests
{
    /// <summary>Ten tiles of 100 in a 500-wide viewport (500 to scroll), with a bar of 500 x 20 below it.</summary>
    private static (UiFixture f, ScrollView view, Scrollbar bar, List<float> seen) TileRow()
    {
        var f = new UiFixture();
        var root = f.ImageBox("tiles", 0, 0, 500, 100);
        var view = root.GameObject.AddComponent<ScrollView>();
        view.Horizontal = true;
        view.EnsureParts();
        for (int i = 0; i < 10; i++) view.AddRow(100, "Tile " + i).GameObject.AddComponent<Image>();

        var barRt = f.ImageBox("bar", 0, 100, 500, 20);
        var handle = f.ImageBox("handle", 0, 0, 10, 10, barRt);
        var bar = barRt.GameObject.AddComponent<Scrollbar>();
        bar.Handle = handle.RectTransform;
        // Half the bar, since 500 of the 1000 units of tiles are visible. The handle is therefore
        // 250 wide and has 250 left to travel.
        bar.Size = 0.5f;
        var seen = new List<float>();
        bar.OnValueChanged.AddListener(seen.Add);
        view.Scrollbar = bar;
        view.Enabled = false; view.Enabled = true;   // binds the bar, as enabling a page does
        f.Ui.Layout();
        return (f, view, bar, seen);
    }

    [Fact]
    public void SteppingTheBarScrollsTheTilesAndClampsAtTheEnds()
    {
        var (f, view, bar, seen) = TileRow();
        using var _ = f;
        Assert.Equal(500, view.MaxOffset, 2);
        // The value is a fraction of the scrollable length: 0.58 x 500 = 290.
        bar.Value += 0.58f;
        Assert.Equal(290, view.ScrollOffset, 2);
        f.Ui.Layout();
        Assert.Equal("Tile 2", f.Ui.Raycast(new Vector2(5, 50))?.Name);    // tile 2 spans 200..300, shifted by 290
        // 0.58 + 0.58 would be 1.16, so the value is held at 1 and listeners receive the clamped
        // number.
        bar.Value += 0.58f;
        Assert.Equal(1f, bar.Value);
        Assert.Equal(500, view.ScrollOffset, 2);
        bar.Value += 0.58f;                                                  // already at the end: no change, no call
        Assert.Equal(new[] { 0.58f, 1f }, seen);
        LayoutTests.AssertRect(new Rect(250, 100, 250, 20), bar.Handle!.ScreenRect);
    }

    [Fact]
    public void WheelAndDragOnTheListMoveTheBarWithoutCallingItsListeners()
    {
        var (f, view, bar, seen) = TileRow();
        using var _ = f;
        f.PointerAt(250, 50);
        f.Ui.Input.AddScroll(-5);   // 150 units on
        f.Frame();
        Assert.Equal(150, view.ScrollOffset, 2);
        // 150 of 500 units is 0.3 of the way along.
        Assert.Equal(0.3f, bar.Value, 3);
        f.DragFromTo(new Vector2(300, 50), new Vector2(200, 50));   // pulled left by 100
        Assert.Equal(250, view.ScrollOffset, 2);
        Assert.Empty(seen);
    }

    [Fact]
    public void PressingAlongTheBarCentresItsHandleThere()
    {
        var (f, view, bar, _) = TileRow();
        using var __ = f;
        f.PointerAt(375, 110, held: true);   // three quarters along: the handle's centre can go there exactly
        // The handle's centre can lie between 125 and 375, so (375 - 125) / 250 = 1. The held move
        // to 250 gives (250 - 125) / 250 = 0.5.
        Assert.Equal(1f, bar.Value, 3);
        f.PointerAt(250, 110, held: true);
        Assert.Equal(0.5f, bar.Value, 3);
        Assert.Equal(250, view.ScrollOffset, 2);
    }
}
