/*
 * Names four interaction states, with Normal as the zero default.
 */
namespace Duskvale.Engine.UI;

public enum SelectionState
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}
