namespace Duskvale.Engine.UI;

public enum GuiCommandKind
{
    /// <summary>A filled rectangle.</summary>
    Rect,
    /// <summary>Laid-out text.</summary>
    Text,
    /// <summary>A picture tinted by the colour.</summary>
    Picture,
    /// <summary>A text caret: a thin filled rectangle, drawn only while blinking on.</summary>
    Caret,
}
