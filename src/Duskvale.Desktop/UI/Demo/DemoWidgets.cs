/*
 * Creates the demo's objects, parents them and gives them their components, so UiDemoScene can
 * describe its page as a series of calls. Rect is the base: Panel adds an Image to it, and Button
 * and Input build on Panel and put their texts inside with Fill. The builders return the main
 * component rather than the object, and callers reach the object through it to add more.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;
using Image = Duskvale.Engine.UI.Image;
using Text = Duskvale.Engine.UI.Text;

namespace Duskvale.Desktop;

/// <summary>Builders for the demo page's widgets, placed by their top-left corner from the parent's (y down).</summary>
internal static class DemoWidgets
{
    public static readonly Color Ink = Color.Hex(0xE8EAED);
    public static readonly Color Muted = Color.Hex(0x9AA5B1);
    public static readonly Color PanelColor = new(0.11f, 0.125f, 0.15f, 0.96f);
    public static readonly Color ButtonColor = Color.Hex(0x3D6DB5);
    public static readonly ColorBlock ButtonTints = new(new Color(0.88f, 0.88f, 0.88f), Color.White, new Color(0.66f, 0.66f, 0.66f), new Color(0.45f, 0.45f, 0.45f, 0.6f));

    /// <summary>
    /// Callers count y downwards while the engine counts it upwards, hence the sign change: y = 12
    /// becomes -12, twelve units below the parent's top.
    /// </summary>
    public static RectTransform Rect(Scene scene, Transform parent, string name, float x, float y, float w, float h)
    {
        var go = scene.CreateObject(name);
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.PlaceTopLeft(new Vector2(x, -y), new Vector2(w, h));
        return rt;
    }

    public static Image Panel(Scene scene, Transform parent, string name, float x, float y, float w, float h, Color color)
    {
        var image = Rect(scene, parent, name, x, y, w, h).GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Text Label(Scene scene, Transform parent, string text, float x, float y, float w, float h, float size,
        TextAnchor align = TextAnchor.MiddleLeft, Color? color = null)
    {
        var t = Rect(scene, parent, "Text", x, y, w, h).GameObject.AddComponent<Text>();
        t.Content = text;
        t.FontSize = size;
        t.Alignment = align;
        // A null colour means Ink, since a Color cannot be a compile-time default value.
        t.Color = color ?? Ink;
        return t;
    }

    /// <summary>A text filling its parent with a margin.</summary>
    public static Text Fill(Scene scene, Transform parent, string text, float size, TextAnchor align, float margin = 0)
    {
        var go = scene.CreateObject("Text");
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        // The offsets are measured from the stretched edges, so the right one is negative: a
        // margin of 12 insets both sides by 12 and leaves the full height.
        rt.OffsetMin = new Vector2(margin, 0);
        rt.OffsetMax = new Vector2(-margin, 0);
        var t = go.AddComponent<Text>();
        t.Content = text;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = Ink;
        return t;
    }

    /// <summary>
    /// The caption serves as both the object's name and the visible text, so changing the wording
    /// also renames the object.
    /// </summary>
    public static Button Button(Scene scene, Transform parent, string caption, float x, float y, float w, float h, Action onClick)
    {
        var image = Panel(scene, parent, caption, x, y, w, h, ButtonColor);
        var button = image.GameObject.AddComponent<Button>();
        button.Colors = ButtonTints;
        button.OnClick.AddListener(onClick);
        Fill(scene, image.Transform, caption, 16, TextAnchor.MiddleCenter);
        return button;
    }

    public static InputField Input(Scene scene, Transform parent, string name, float x, float y, float w, float h, string placeholder, ContentType type)
    {
        var bg = Panel(scene, parent, name, x, y, w, h, Color.Hex(0x0E1014));
        var field = bg.GameObject.AddComponent<InputField>();
        field.Colors = new ColorBlock(Color.White, new Color(1, 1, 1), new Color(0.9f, 0.9f, 0.9f), new Color(0.5f, 0.5f, 0.5f));
        field.ContentType = type;
        // The hint and the typed text use the same size, alignment and margin, so the text starts
        // exactly where the hint did.
        var hint = Fill(scene, bg.Transform, placeholder, 16, TextAnchor.MiddleLeft, 10);
        hint.Color = Color.Hex(0x5F6B78);
        // Italic wraps the content present at this moment; setting Content afterwards would drop
        // the tags.
        hint.Italic();
        field.Placeholder = hint;
        field.TextComponent = Fill(scene, bg.Transform, "", 16, TextAnchor.MiddleLeft, 10);
        return field;
    }

    private static void Italic(this Text t) => t.Content = "<i>" + t.Content + "</i>";
}
