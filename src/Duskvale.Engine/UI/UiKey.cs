namespace Duskvale.Engine.UI;

/// <summary>The keys the interface reacts to (editing, submitting, shortcuts with Control).</summary>
public enum UiKey
{
    None,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Return,
    Escape,
    Tab,
    A,
    C,
    V,
    X,
}
