/*
 * Checks how a value becomes a visible share of a widget, both for value bars and for filled
 * images. Each case builds widgets in a UI fixture and sets value or fill properties. The bar is
 * then measured after a frame has run, while the image is asked directly for its filled rectangle
 * or its fan of points. The expected numbers follow from the widget sizes chosen in the test.
 */
using System.Numerics;
using Duskvale.Engine.UI;

namespace Duskvale.Engine.Tests.UI;

public class BarAndFillTests
{
    // value, max, background width, custom text -> fill width, shown text
    [Theory]
    [InlineData(50f, 100f, 200f, "", 100f, "50")]
    [InlineData(50f, 100f, 200f, "Full", 100f, "Full")]
    [InlineData(0f, 100f, 200f, "", 0f, "0")]
    [InlineData(100f, 100f, 200f, "", 200f, "100")]
    [InlineData(12.5f, 50f, 80f, "", 20f, "12.5")]
    [InlineData(30f, 0f, 200f, "", 0f, "30")]     // no maximum: an empty bar rather than an endless one
    [InlineData(-5f, 100f, 200f, "", 0f, "-5")]
    public void BarFillIsItsShareOfTheBackground(float value, float max, float bgWidth, string custom, float fill, string text)
    {
        using var f = new UiFixture();
        var bg = f.Box("bg", 10, 10, bgWidth, 20);
        // The fill starts 5 wide, a width none of the cases expects, so a bar that was never
        // updated fails the test.
        var bar = f.Box("fill", 0, 0, 5, 20, bg);
        var label = f.Box("label", 0, 0, 100, 20, bg).GameObject.AddComponent<Text>();
        var vb = bg.GameObject.AddComponent<ValueBar>();
        vb.Bar = bar; vb.BarBG = bg; vb.ValueText = label;
        vb.Value = value; vb.ValueMax = max; vb.CustomText = custom;
        f.Frame();
        // The width is value / max of the background, for example 12.5 / 50 x 80 = 20. A negative
        // value gives width 0, yet the label still shows the real number.
        Assert.Equal(fill, bar.Rect.Width, 3);
        Assert.Equal(20, bar.Rect.Height, 3);
        Assert.Equal(text, label.Content);
    }

    // fill kind, amount, from end -> the shown local rectangle of a 200 x 100 image centred on its pivot
    [Theory]
    [InlineData(ImageFill.None, 0.3f, false, -100, -50, 200, 100)]
    [InlineData(ImageFill.Horizontal, 0.25f, false, -100, -50, 50, 100)]
    [InlineData(ImageFill.Horizontal, 0.25f, true, 50, -50, 50, 100)]
    [InlineData(ImageFill.Vertical, 0.4f, false, -100, -50, 200, 40)]
    [InlineData(ImageFill.Vertical, 0.4f, true, -100, 10, 200, 40)]
    [InlineData(ImageFill.Horizontal, 1.5f, false, -100, -50, 200, 100)]
    [InlineData(ImageFill.Horizontal, -1f, false, -100, -50, 0, 100)]
    public void LinearFillsShowTheirShareOfTheRectangle(ImageFill kind, float amount, bool fromEnd, float x, float y, float w, float h)
    {
        using var f = new UiFixture();
        var image = f.World.CreateObject("img").AddComponent<Image>();
        image.GameObject.Transform.SetParent(f.Canvas.Transform, false);
        image.RectTransform.SizeDelta = new Vector2(200, 100);
        image.Fill = kind; image.FillAmount = amount; image.FillFromEnd = fromEnd;
        // Local y grows upwards from the centre. A vertical fill of 0.4 is 40 high and covers -50
        // to -10, or 10 to 50 when it starts from the end. Amounts outside 0 to 1 are clamped, so
        // 1.5 shows the whole image.
        var r = image.GetFilledRect(out var pic);
        LayoutTests.AssertRect(new Rect(x, y, w, h), r);
        Assert.Equal(w / 200f, pic.Width, 3);    // the picture is cut the same way
        Assert.Equal(h / 100f, pic.Height, 3);
    }

    /// <summary>
    /// The border lists x, y pairs on the edge of a 100 x 100 square, so its sides lie at 50 and
    /// -50. An amount of 0.125 is 45 degrees, which ends on the top-right corner and must not add
    /// that point twice.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true, new[] { 0f, 50f, 50f, 50f, 50f, 0f })]                        // top, top-right corner, right
    [InlineData(0.5f, true, new[] { 0f, 50f, 50f, 50f, 50f, -50f, 0f, -50f })]              // ...down to the bottom
    [InlineData(0.25f, false, new[] { 0f, 50f, -50f, 50f, -50f, 0f })]                      // the other way round
    [InlineData(0.125f, true, new[] { 0f, 50f, 50f, 50f })]                                 // exactly to the corner
    public void RadialFillSweepsFromTwelveOClock(float amount, bool clockwise, float[] border)
    {
        using var f = new UiFixture();
        var image = f.World.CreateObject("dial").AddComponent<Image>();
        image.GameObject.Transform.SetParent(f.Canvas.Transform, false);
        image.RectTransform.SizeDelta = new Vector2(100, 100);
        image.Fill = ImageFill.Radial; image.FillAmount = amount; image.FillClockwise = clockwise;
        var fan = new List<Vector2>();
        image.GetRadialFan(fan);
        Assert.Equal(Vector2.Zero, fan[0]);
        // The first point is the centre of the fan, checked above, so it is left out. Rounding
        // removes the small errors of the trigonometry.
        var got = fan.Skip(1).SelectMany(p => new[] { MathF.Round(p.X, 2), MathF.Round(p.Y, 2) }).ToArray();
        Assert.Equal(border, got);

        // The list still holds the previous fan here, so an empty result shows that the call
        // clears it and adds no lone centre point.
        image.FillAmount = 0;
        image.GetRadialFan(fan);
        Assert.Empty(fan);
    }
}
