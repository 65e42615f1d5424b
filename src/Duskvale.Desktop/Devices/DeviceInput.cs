/*
 * Copies raylib's device state into an InputState once per call of Read. While the window lacks
 * focus nothing is read and the cursor is set free; otherwise keys, buttons, pointer, wheel and
 * text are read, and the capture the state asks for is applied last.
 */
using System.Numerics;
using Duskvale.Engine;
using Raylib_cs;

namespace Duskvale.Desktop;

/// <summary>Reads keyboard, pointer and wheel from raylib into the world's input state, and applies pointer capture.</summary>
internal sealed class DeviceInput
{
    private bool _cursorLocked;
    /// <summary>
    /// Starts as true, so a window that opens without focus also goes through the release once.
    /// </summary>
    private bool _hadFocus = true;

    public void Read(InputState state, int width, int height)
    {
        state.ScreenWidth = width;
        state.ScreenHeight = height;

        bool focused = Raylib.IsWindowFocused();
        if (!focused)
        {
            // Keys released while the window was away must not stay held.
            if (_hadFocus) { state.ReleaseAll(); state.PointerCaptured = false; }
            _hadFocus = false;
            ApplyCapture(false);
            return;
        }
        _hadFocus = true;

        var keys = KeyMap.Keys;
        for (int i = 0; i < keys.Length; i++) state.SetKey(keys[i].Code, Raylib.IsKeyDown(keys[i].Key));
        state.SetKey(KeyCode.Mouse0, Raylib.IsMouseButtonDown(MouseButton.Left));
        state.SetKey(KeyCode.Mouse1, Raylib.IsMouseButtonDown(MouseButton.Right));
        state.SetKey(KeyCode.Mouse2, Raylib.IsMouseButtonDown(MouseButton.Middle));

        var pos = Raylib.GetMousePosition();
        // Raylib counts Y from the top, the state from the bottom: at height 720, Y 20 becomes
        // 700. The delta below is flipped to match.
        state.MousePosition = new Vector2(pos.X, height - pos.Y);
        state.MousePresent = Raylib.IsCursorOnScreen() || _cursorLocked;
        var delta = Raylib.GetMouseDelta();
        state.AddMouseDelta(new Vector2(delta.X, -delta.Y));
        state.AddScroll(Raylib.GetMouseWheelMove());
        // Each call takes one character off raylib's queue, and 0 means empty. Code points from
        // 0x10000 up don't fit one char and are dropped.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c < 0x10000) state.AddText((char)c);

        ApplyCapture(state.PointerCaptured);
    }

    private void ApplyCapture(bool captured)
    {
        // Raylib is called only on a change, so Read can pass the wanted state every frame.
        if (captured == _cursorLocked) return;
        _cursorLocked = captured;
        if (captured) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }
}
