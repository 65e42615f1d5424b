using System.Numerics;

namespace Duskvale.Engine;

/// <summary>
/// Static facade over the current world's input: named axes ("Horizontal", "Vertical", "Mouse X",
/// "Mouse Y", "Mouse ScrollWheel"), named buttons ("Fire1", "Fire2", "Fire3", "Jump", "Submit",
/// "Cancel"), keys by code and the pointer. Values hold for the whole frame.
/// </summary>
public static class Input
{
    private static InputSystem System => InputSystem.Of(World.Current ?? throw new InvalidOperationException("no current world"));

    public static float GetAxis(string name) => System.GetAxis(name);
    public static float GetAxisRaw(string name) => System.GetAxisRaw(name);

    public static bool GetButton(string name) => System.GetButton(name);
    public static bool GetButtonDown(string name) => System.GetButtonDown(name);
    public static bool GetButtonUp(string name) => System.GetButtonUp(name);

    public static bool GetKey(KeyCode key) => System.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => System.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => System.GetKeyUp(key);

    /// <summary>Pointer buttons: 0 primary, 1 secondary, 2 middle.</summary>
    public static bool GetMouseButton(int button) => (uint)button <= 2 && System.GetKey(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => (uint)button <= 2 && System.GetKeyDown(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => (uint)button <= 2 && System.GetKeyUp(KeyCode.Mouse0 + button);

    /// <summary>Pointer position in pixels, origin at the bottom-left corner.</summary>
    public static Vector2 MousePosition => System.State.MousePosition;

    /// <summary>Pointer position in pixels, origin at the top-left corner (the GUI pass's space).</summary>
    public static Vector2 GuiMousePosition
    {
        get
        {
            var s = System.State;
            return new Vector2(s.MousePosition.X, s.ScreenHeight - s.MousePosition.Y);
        }
    }

    public static float MouseScrollDelta => System.ScrollDelta;

    public static string TypedText => System.TypedText;

    public static bool AnyKey => System.AnyKey;
    public static bool AnyKeyDown => System.AnyKeyDown;

    /// <summary>The game holds the pointer (hidden, locked; Escape releases it).</summary>
    public static bool PointerCaptured
    {
        get => System.State.PointerCaptured;
        set => System.State.PointerCaptured = value;
    }
}
