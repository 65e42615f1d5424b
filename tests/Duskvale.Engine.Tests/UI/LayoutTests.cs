using System.Numerics;
using Duskvale.Engine.UI;

namespace Duskvale.Engine.Tests.UI;

public class LayoutTests
{
    // anchorMin, anchorMax, pivot, position, size; screen size; expected screen rectangle (x, y, w, h).
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Anchored => new()
    {
        // Centred 100 x 50 on a 1280 x 720 reference: one unit per pixel, then two at twice the size.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new(1280, 720), new(590, 335, 100, 50) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new(2560, 1440), new(1180, 670, 200, 100) },
        // Top-left corner, 10 in and 10 down.
        { new(0, 1), new(0, 1), new(0, 1), new(10, -10), new(200, 40), new(1280, 720), new(10, 10, 200, 40) },
        { new(0, 1), new(0, 1), new(0, 1), new(10, -10), new(200, 40), new(2560, 1440), new(20, 20, 400, 80) },
        // Bottom-right corner.
        { new(1, 0), new(1, 0), new(1, 0), new(-5, 5), new(50, 50), new(1280, 720), new(1225, 665, 50, 50) },
        { new(1, 0), new(1, 0), new(1, 0), new(-5, 5), new(50, 50), new(2560, 1440), new(2450, 1330, 100, 100) },
        // Stretched with a 10-unit margin (offsets -20 in size).
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new(1280, 720), new(10, 10, 1260, 700) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new(2560, 1440), new(20, 20, 2520, 1400) },
        // A top bar across the width, 60 high.
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 60), new(1920, 1080), new(0, 0, 1920, 90) },
        // Twice as high as the reference aspect: half-way between matching width (1) and height (2) is sqrt 2.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new(1280, 1440), new(640 - 70.7107f, 720 - 35.3553f, 141.4214f, 70.7107f) },
    };

    [Theory]
    [MemberData(nameof(Anchored))]
    public void AnchoredRectanglesResolveToScreenRectangles(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Vector2 screen, Rect expected)
    {
        using var f = new UiFixture(screen.X, screen.Y, new Vector2(1280, 720));
        var go = f.World.CreateObject("w");
        go.Transform.SetParent(f.Canvas.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = aMin; rt.AnchorMax = aMax; rt.Pivot = pivot; rt.AnchoredPosition = pos; rt.SizeDelta = size;
        go.AddComponent<Image>();

        AssertRect(expected, rt.ScreenRect);
        f.Ui.Layout();
        Assert.Single(f.Ui.DrawList);
        AssertRect(expected, f.Ui.DrawList[0].ScreenRect);   // the per-frame pass agrees with the on-demand one
    }

    [Fact]
    public void ChildrenLayOutInsideTheirParentAndFollowItsRotationAndScale()
    {
        using var f = new UiFixture();
        var parent = f.Box("panel", 100, 50, 400, 300);
        var child = f.World.CreateObject("right half");
        child.Transform.SetParent(parent.Transform, false);
        var rt = child.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0.5f, 0);
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        AssertRect(new Rect(300, 50, 200, 300), rt.ScreenRect);

        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);   // shrinks around the parent's top-left pivot
        AssertRect(new Rect(200, 50, 100, 150), rt.ScreenRect);

        parent.Transform.LocalScale = Vector3.One;
        parent.Transform.LocalRotation = Rot.Euler(0, 0, 90);        // a quarter turn about the top-left corner
        var r = rt.ScreenRect;
        Assert.Equal(300, r.Width, 2);
        Assert.Equal(200, r.Height, 2);
        var inside = new Vector2(r.X + 10, r.Y + 10);
        Assert.True(rt.ContainsScreenPoint(inside));
        Assert.False(rt.ContainsScreenPoint(new Vector2(310, 60)));  // where it was before turning
    }

    [Fact]
    public void OffsetsAndSizeSettersKeepTheOtherEdges()
    {
        using var f = new UiFixture();
        var rt = f.Box("bar", 0, 0, 200, 20);
        rt.SetWidth(50);
        AssertRect(new Rect(0, 0, 50, 20), rt.ScreenRect);
        rt.Stretch();
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        AssertRect(new Rect(10, 40, 1240, 660), rt.ScreenRect);
    }

    [Fact]
    public void InactiveBranchesAndDisabledGraphicsAreNotLaidOut()
    {
        using var f = new UiFixture();
        var a = f.ImageBox("a", 0, 0, 10, 10);
        var b = f.ImageBox("b", 0, 0, 10, 10);
        var c = f.ImageBox("c", 0, 0, 10, 10, b);
        b.GameObject.SetActive(false);
        a.Enabled = false;
        f.Ui.Layout();
        Assert.Empty(f.Ui.DrawList);
        b.GameObject.SetActive(true);
        f.Ui.Layout();
        Assert.Equal(new[] { "b", "c" }, f.Ui.DrawList.Select(d => d.Graphic.Name));
    }

    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(Near(expected.X, actual.X) && Near(expected.Y, actual.Y) && Near(expected.Width, actual.Width) && Near(expected.Height, actual.Height),
            $"expected {expected}, got {actual}");
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.01f;
}

public class CanvasFitTests
{
    public static TheoryData<float, float, float> Screens => new()
    {
        // screen width, height; the scale of a 1280 x 720 layout matched to the height and fitted within the screen
        { 1280, 720, 1f },
        { 2560, 1440, 2f },
        { 800, 600, 0.625f },   // 4:3: the width decides, so the whole width of the layout shows
        { 1920, 720, 1f },      // wider than the layout: the height still decides
    };

    [Theory, MemberData(nameof(Screens))]
    public void AFittedCanvasNeverOverflowsTheScreen(float width, float height, float expected)
    {
        using var ui = new UiFixture(width, height, new Vector2(1280, 720));
        ui.Canvas.MatchWidthOrHeight = 1f;
        ui.Canvas.FitWithinScreen = true;
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 3);
        Assert.True(ui.Canvas.Size.X >= 1279.9f && ui.Canvas.Size.Y >= 719.9f, $"canvas {ui.Canvas.Size}");
    }
}
