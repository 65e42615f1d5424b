namespace Duskvale.Engine.UI;

/// <summary>
/// The immediate-mode pass, called from components' OnGUI: labels, boxes, buttons and text fields at
/// screen-pixel rectangles (top-left origin), with the same colour tags as widget texts. Each call
/// records what to draw for this frame; a button answers true in the frame it is clicked.
/// </summary>
public static class Gui
{
    private static readonly GuiStyle LabelStyle = GuiStyle.Label();
    private static readonly GuiStyle BoxStyle = GuiStyle.Box();
    private static readonly GuiStyle ButtonStyle = GuiStyle.Button();
    private static readonly GuiStyle FieldStyle = GuiStyle.TextField();

    private static UiSystem? Ui => UiSystem.Current;

    /// <summary>Tint of everything drawn next (its alpha fades whole controls).</summary>
    public static Color Color
    {
        get => Ui?.GuiColor ?? Engine.Color.White;
        set { if (Ui is { } ui) ui.GuiColor = value; }
    }

    /// <summary>Layer of what is drawn next: lower values draw over higher ones.</summary>
    public static int Depth
    {
        get => Ui?.GuiDepth ?? 0;
        set { if (Ui is { } ui) ui.GuiDepth = value; }
    }

    public static float ScreenWidth => (Ui?.ScreenSize ?? UiSystem.DefaultScreenSize).X;
    public static float ScreenHeight => (Ui?.ScreenSize ?? UiSystem.DefaultScreenSize).Y;

    public static void Label(Rect rect, string? text, GuiStyle? style = null) =>
        Ui?.GuiText(rect, text, style ?? LabelStyle);

    public static void Box(Rect rect, string? text = null, GuiStyle? style = null)
    {
        if (Ui is not { } ui) return;
        style ??= BoxStyle;
        ui.GuiFill(rect, style.Background);
        ui.GuiBlock(rect);
        if (!string.IsNullOrEmpty(text)) ui.GuiText(rect, text, style);
    }

    /// <summary>True when press and release both happened inside the rectangle, in the frame of the release.</summary>
    public static bool Button(Rect rect, string? text, GuiStyle? style = null)
    {
        if (Ui is not { } ui) return false;
        style ??= ButtonStyle;
        var state = ui.GuiButtonState(rect, out bool clicked);
        var fill = state switch
        {
            SelectionState.Pressed => style.PressedBackground,
            SelectionState.Hover => style.HoverBackground,
            _ => style.Background,
        };
        ui.GuiFill(rect, fill.A > 0 ? fill : style.Background);
        ui.GuiBlock(rect);
        if (!string.IsNullOrEmpty(text)) ui.GuiText(rect, text, style);
        return clicked;
    }

    /// <summary>
    /// A one-line text field: returns the text after this frame's typing when it has the keyboard
    /// focus (pressed into, or named by <see cref="FocusControl"/>). Return and Escape are left to the
    /// caller (<see cref="KeyPressed"/>).
    /// </summary>
    public static string TextField(Rect rect, string? text, int maxLength = 0, GuiStyle? style = null) =>
        Ui?.GuiTextField(rect, text ?? "", maxLength, style ?? FieldStyle) ?? text ?? "";

    public static void DrawTexture(Rect rect, Picture? picture)
    {
        if (picture is not null) Ui?.GuiPicture(rect, picture);
    }

    public static void DrawRect(Rect rect, Color color) => Ui?.GuiFill(rect, color);

    /// <summary>Names the next text field, so <see cref="FocusControl"/> can reach it.</summary>
    public static void SetNextControlName(string name)
    {
        if (Ui is { } ui) ui.GuiNextName = name;
    }

    public static void FocusControl(string? name)
    {
        if (Ui is { } ui) ui.GuiFocus(name);
    }

    public static string? FocusedControl => Ui?.GuiFocusedControl;

    /// <summary>Whether the key was pressed this frame.</summary>
    public static bool KeyPressed(UiKey key) => Ui?.KeyPressedThisFrame(key) ?? false;
}
