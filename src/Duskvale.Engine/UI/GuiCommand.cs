namespace Duskvale.Engine.UI;

/// <summary>One drawing step of the immediate-mode pass, in screen pixels; lower depth draws on top.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, Color Color, TextLayout? Layout, Picture? Picture, int Depth, int Sequence);
