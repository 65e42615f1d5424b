/*
 * Holds the look of one immediate-mode control. Each factory method builds a new, mutable instance
 * with its own presets; Gui keeps one of each as the default for calls that pass no style.
 */
namespace Duskvale.Engine.UI;

/// <summary>Looks of an immediate-mode control: text size, placement and colours.</summary>
[DeepCopy]
public sealed class GuiStyle
{
    public float FontSize = 14f;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool Wrap = true;
    public bool RichText = true;
    public Color TextColor = Color.White;

    /// <summary>Fill behind the text; clear draws none.</summary>
    public Color Background = Color.Clear;
    /// <summary>
    /// With zero alpha here, Gui.Button draws Background instead, so a style that sets only
    /// Background looks the same in each state.
    /// </summary>
    public Color HoverBackground = Color.Clear;
    public Color PressedBackground = Color.Clear;
    public Padding Padding;

    /// <summary>
    /// A field-by-field copy: assigning fields on the result leaves this style unchanged, which
    /// suits variants of a shared style.
    /// </summary>
    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();

    public static GuiStyle Label() => new() { Alignment = TextAnchor.UpperLeft };

    public static GuiStyle Box() => new()
    {
        Alignment = TextAnchor.UpperCenter, Background = new Color(0.08f, 0.09f, 0.11f, 0.8f), Padding = Padding.All(4),
    };

    public static GuiStyle Button() => new()
    {
        Alignment = TextAnchor.MiddleCenter, Wrap = false,
        Background = new Color(0.22f, 0.25f, 0.3f, 0.95f),
        HoverBackground = new Color(0.3f, 0.34f, 0.4f, 0.95f),
        PressedBackground = new Color(0.14f, 0.16f, 0.2f, 0.95f),
        Padding = Padding.All(2),
    };

    public static GuiStyle TextField() => new()
    {
        Alignment = TextAnchor.MiddleLeft, Wrap = false, RichText = false,
        Background = new Color(0.05f, 0.05f, 0.06f, 0.85f), Padding = new Padding(4, 4, 0, 0),
    };
}
