using System.Numerics;
using Duskvale.Engine.UI;

namespace Duskvale.Engine.Tests.UI;

public class HitTestTests
{
    /// <summary>
    /// back (0,0 200x200) with child front (50,50 100x100); glass (0,0 60x60) over both but not a target;
    /// hidden (150,150 40x40) inactive; off (100,0 50x40) with its image disabled; a second canvas sorted
    /// in front with top (180,180 60x60), created first; a masked list whose row pokes out below it.
    /// </summary>
    private static UiFixture Scene()
    {
        var f = new UiFixture();
        var overlay = f.NewCanvas("Overlay", 5, Vector2.Zero);
        f.ImageBox("top", 180, 180, 60, 60, overlay);
        var back = f.ImageBox("back", 0, 0, 200, 200);
        f.ImageBox("front", 50, 50, 100, 100, back);
        f.ImageBox("glass", 0, 0, 60, 60).RaycastTarget = false;
        f.ImageBox("hidden", 150, 150, 40, 40).GameObject.SetActive(false);
        f.ImageBox("off", 100, 0, 50, 40).Enabled = false;
        var viewport = f.Box("viewport", 400, 0, 100, 50);
        viewport.GameObject.AddComponent<RectMask>();
        f.ImageBox("row", 0, 0, 100, 120, viewport);
        f.Ui.Layout();
        return f;
    }

    [Theory]
    [InlineData(10, 10, "back")]      // the glass above does not catch the pointer
    [InlineData(100, 100, "front")]   // a child is in front of its parent
    [InlineData(160, 160, "back")]    // the inactive box is skipped
    [InlineData(120, 20, "back")]     // so is a disabled image
    [InlineData(190, 190, "top")]     // a canvas of higher sort order wins although made first
    [InlineData(230, 230, "top")]
    [InlineData(250, 250, null)]
    [InlineData(450, 40, "row")]
    [InlineData(450, 100, null)]      // the row's part outside its mask is not hit
    public void PicksTheFrontMostRaycastTarget(float x, float y, string? expected)
    {
        using var f = Scene();
        Assert.Equal(expected, f.Ui.Raycast(new Vector2(x, y))?.Name);
    }

    [Fact]
    public void LaterSiblingsAndRaisedWidgetsAreInFront()
    {
        using var f = new UiFixture();
        var a = f.ImageBox("a", 0, 0, 50, 50);
        f.ImageBox("b", 25, 25, 50, 50);
        f.Ui.Layout();
        Assert.Equal("b", f.Ui.Raycast(new Vector2(30, 30))?.Name);
        a.RectTransform.SetAsLastSibling();
        f.Ui.Layout();
        Assert.Equal("a", f.Ui.Raycast(new Vector2(30, 30))?.Name);
    }

    [Fact]
    public void PointerOverInterfaceQueryFollowsTheHit()
    {
        using var f = Scene();
        f.PointerAt(100, 100);
        Assert.True(f.Ui.IsPointerOverUi);
        Assert.True(f.Ui.PointerBlocked);
        f.PointerAt(700, 600);
        Assert.False(f.Ui.IsPointerOverUi);
        Assert.False(f.Ui.PointerBlocked);
    }
}
