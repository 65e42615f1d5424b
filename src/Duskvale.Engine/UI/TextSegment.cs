namespace Duskvale.Engine.UI;

/// <summary>
/// A piece of laid-out text: one run on one line, at an offset from the box's top-left corner
/// (x right, y down, in the units of the font size).
/// </summary>
public readonly record struct TextSegment(string Text, float X, float Y, float Width, Color Color, bool Bold, bool Italic, int Line);
