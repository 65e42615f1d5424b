using System.Numerics;
using System.Text;

namespace Duskvale.Engine;

/// <summary>
/// What the devices report, written by the desktop (or a test) between frames and taken in by the
/// world's <see cref="InputSystem"/> at the start of each frame. Presses and releases are kept
/// until then, so a tap shorter than a frame is still seen. Pointer positions are in pixels with
/// the origin at the bottom-left corner and y growing upwards.
/// </summary>
public sealed class InputState
{
    internal const int KeyCount = (int)KeyCode.Mouse2 + 1;

    internal readonly bool[] Held = new bool[KeyCount];
    internal readonly bool[] PendingDown = new bool[KeyCount];
    internal readonly bool[] PendingUp = new bool[KeyCount];
    internal Vector2 PendingMouseDelta;
    internal float PendingScroll;
    internal readonly StringBuilder PendingText = new();
    internal readonly Dictionary<string, float> VirtualAxes = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, VirtualButton> VirtualButtons = new(StringComparer.Ordinal);

    /// <summary>Pointer position in pixels (bottom-left origin).</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Whether the pointer is over the window (false while it is outside).</summary>
    public bool MousePresent { get; set; } = true;

    /// <summary>Window size in pixels, as last reported.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>
    /// The game holds the pointer: hidden, locked to the window and read as look movement. The game
    /// sets it; the desktop follows it; Escape clears it.
    /// </summary>
    public bool PointerCaptured { get; set; }

    /// <summary>Sets whether a key or pointer button is held now.</summary>
    public void SetKey(KeyCode key, bool held)
    {
        int i = (int)key;
        if ((uint)i >= KeyCount || key == KeyCode.None) return;
        if (held && !Held[i]) PendingDown[i] = true;
        if (!held && Held[i]) PendingUp[i] = true;
        Held[i] = held;
    }

    public void Press(KeyCode key) => SetKey(key, true);

    public void Release(KeyCode key) => SetKey(key, false);

    public bool IsHeld(KeyCode key) => (uint)key < KeyCount && Held[(int)key];

    /// <summary>Adds pointer movement in pixels (y up) since the last frame.</summary>
    public void AddMouseDelta(Vector2 pixels) => PendingMouseDelta += pixels;

    /// <summary>Adds wheel movement in notches (positive away from the user).</summary>
    public void AddScroll(float notches) => PendingScroll += notches;

    /// <summary>Adds a typed character (for text fields).</summary>
    public void AddText(char c) => PendingText.Append(c);

    /// <summary>Sets an axis fed by something other than keys, such as an on-screen stick ("Touch X").</summary>
    public void SetVirtualAxis(string name, float value) => VirtualAxes[name] = value;

    /// <summary>Sets a button fed by something other than keys, such as an on-screen button ("Touch Fire1").</summary>
    public void SetVirtualButton(string name, bool held)
    {
        VirtualButtons.TryGetValue(name, out var b);
        if (held && !b.Held) b.PendingDown = true;
        if (!held && b.Held) b.PendingUp = true;
        b.Held = held;
        VirtualButtons[name] = b;
    }

    /// <summary>Releases every key and button (the window lost focus).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < KeyCount; i++) SetKey((KeyCode)i, false);
    }

    internal struct VirtualButton
    {
        public bool Held, PendingDown, PendingUp;
        public bool FrameHeld, FrameDown, FrameUp;
    }
}
