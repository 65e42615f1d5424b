using System.Numerics;

namespace Duskvale.Engine.UI;

/// <summary>
/// Pointer and keyboard input for the interface, filled by whoever drives the world (the desktop
/// loop, or a test). The pointer position and held buttons are read each frame; typed characters,
/// key presses and wheel turns queue up and are taken at the start of the next frame.
/// </summary>
public sealed class UiInput
{
    private readonly bool[] _held = new bool[3];

    internal readonly List<char> Typed = new();
    internal readonly List<UiKeyPress> Keys = new();
    internal float Scroll;

    /// <summary>Screen pixels from the top-left corner.</summary>
    public Vector2 PointerPosition { get; set; } = new(-1, -1);

    public bool IsHeld(PointerButton button) => _held[(int)button];

    public void SetHeld(PointerButton button, bool held) => _held[(int)button] = held;

    public void Type(char c) => Typed.Add(c);

    public void Type(string text)
    {
        foreach (char c in text) Typed.Add(c);
    }

    public void Press(UiKey key, bool shift = false, bool control = false) => Keys.Add(new UiKeyPress(key, shift, control));

    /// <summary>Wheel notches; positive scrolls up.</summary>
    public void AddScroll(float notches) => Scroll += notches;
}
