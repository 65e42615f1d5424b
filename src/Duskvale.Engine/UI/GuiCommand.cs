namespace Duskvale.Engine.UI;

/// <summary>
/// One drawing step of the immediate-mode pass, in screen pixels; lower depth draws on top. A clipped
/// step draws only inside <see cref="Clip"/>; text moves left by <see cref="ShiftX"/> (a scrolled field).
/// </summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, Color Color, TextLayout? Layout, Picture? Picture, int Depth, int Sequence,
    Rect Clip = default, bool Clipped = false, float ShiftX = 0);
