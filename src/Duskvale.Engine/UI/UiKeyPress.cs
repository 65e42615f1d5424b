namespace Duskvale.Engine.UI;

/// <summary>One key press (or repeat) with the modifiers held.</summary>
public readonly record struct UiKeyPress(UiKey Key, bool Shift = false, bool Control = false);
