/*
 * Builds a template with a button, an image and an input field, clones it twice and changes one
 * clone. The checks show that listeners, text and position set on that clone stay out of the
 * template and its sibling, while what the template held at cloning time is carried over.
 */
using System.Numerics;
using Duskvale.Engine.UI;

namespace Duskvale.Engine.Tests.UI;

public class CloningTests
{
    [Fact]
    public void ClonedWidgetsGetTheirOwnListenersRectanglesAndTexts()
    {
        using var f = new UiFixture();
        var template = GameObject.CreateTemplate("cell");
        var rt = template.AddComponent<RectTransform>();
        rt.PlaceTopLeft(Vector2.Zero, new Vector2(40, 40));
        template.AddComponent<Image>();
        var button = template.AddComponent<Button>();
        int templateClicks = 0;
        button.OnClick.AddListener(() => templateClicks++);
        var field = template.AddComponent<InputField>();
        field.Buffer.Type("abc");

        var a = EngineObject.Instantiate(template, f.Canvas.Transform);
        var b = EngineObject.Instantiate(template, f.Canvas.Transform);
        // Moves this clone to x 100 to 140, away from its sibling at 0 to 40, so the pointer at
        // 120, 20 can hit just this one.
        b.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(100, 0);
        int bClicks = 0;
        b.GetComponent<Button>()!.OnClick.AddListener(() => bClicks++);
        b.GetComponent<InputField>()!.Buffer.Type("d");

        Assert.Equal(1, button.OnClick.Count);
        Assert.Equal(1, a.GetComponent<Button>()!.OnClick.Count);
        Assert.Equal("abc", a.GetComponent<InputField>()!.Text);
        Assert.Equal("abcd", b.GetComponent<InputField>()!.Text);

        f.PointerAt(120, 20, held: true);
        f.PointerAt(120, 20);
        Assert.Equal(1, bClicks);
        Assert.Equal(1, templateClicks);   // the copied listener of the template runs on the clone
        // The button must refer to the image on its own clone. A reference left on the template
        // would tint the wrong widget.
        Assert.Same(b.GetComponent<Image>(), b.GetComponent<Button>()!.TargetGraphic);
    }
}
