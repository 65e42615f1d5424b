using System.Numerics;

namespace Duskvale.Engine.UI;

public sealed partial class UiSystem
{
    private static readonly (KeyCode Code, UiKey Key)[] KeyMap =
    {
        (KeyCode.Backspace, UiKey.Backspace), (KeyCode.Delete, UiKey.Delete),
        (KeyCode.LeftArrow, UiKey.Left), (KeyCode.RightArrow, UiKey.Right),
        (KeyCode.UpArrow, UiKey.Up), (KeyCode.DownArrow, UiKey.Down),
        (KeyCode.Home, UiKey.Home), (KeyCode.End, UiKey.End),
        (KeyCode.Return, UiKey.Return), (KeyCode.KeypadEnter, UiKey.Return),
        (KeyCode.Escape, UiKey.Escape), (KeyCode.Tab, UiKey.Tab),
        (KeyCode.A, UiKey.A), (KeyCode.C, UiKey.C), (KeyCode.V, UiKey.V), (KeyCode.X, UiKey.X),
    };

    private const float RepeatDelay = 0.45f, RepeatInterval = 0.04f;
    private UiKey _repeatKey;
    private float _repeatAt;

    /// <summary>
    /// Take pointer, wheel, typing and keys from the world's <see cref="InputSystem"/> each frame
    /// (on by default; tests that drive <see cref="Input"/> themselves simply have no input system).
    /// </summary>
    public bool FollowEngineInput { get; set; } = true;

    private void FeedFromEngineInput()
    {
        if (!FollowEngineInput || World.GetSystem<InputSystem>() is not { } input) return;
        var s = input.State;
        SetScreenSize(s.ScreenWidth, s.ScreenHeight);
        // A captured pointer belongs to the camera: the interface neither sees nor hits it.
        bool pointerFree = s.MousePresent && !s.PointerCaptured;
        Input.PointerPosition = pointerFree ? new Vector2(s.MousePosition.X, s.ScreenHeight - s.MousePosition.Y) : new Vector2(-1, -1);
        Input.SetHeld(PointerButton.Left, pointerFree && input.GetKey(KeyCode.Mouse0));
        Input.SetHeld(PointerButton.Right, pointerFree && input.GetKey(KeyCode.Mouse1));
        Input.SetHeld(PointerButton.Middle, pointerFree && input.GetKey(KeyCode.Mouse2));
        if (pointerFree && input.ScrollDelta != 0) Input.AddScroll(input.ScrollDelta);

        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        bool control = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        if (!control && input.TypedText.Length > 0) Input.Type(input.TypedText);
        var held = UiKey.None;
        foreach (var (code, key) in KeyMap)
        {
            bool letter = key is UiKey.A or UiKey.C or UiKey.V or UiKey.X;
            if (letter && !control) continue;   // a plain letter arrives as typed text
            if (input.GetKeyDown(code)) Input.Press(key, shift, control);
            if (!letter && input.GetKey(code) && IsRepeatable(key)) held = key;
        }
        RepeatHeldKey(held, shift, control);
    }

    private static bool IsRepeatable(UiKey key) => key is UiKey.Backspace or UiKey.Delete or UiKey.Left or UiKey.Right;

    /// <summary>An editing key held down repeats after a short delay, as text boxes do.</summary>
    private void RepeatHeldKey(UiKey held, bool shift, bool control)
    {
        float now = World.Clock.UnscaledTime;
        if (held != _repeatKey)
        {
            _repeatKey = held;
            _repeatAt = now + RepeatDelay;
            return;
        }
        if (held == UiKey.None || now < _repeatAt) return;
        Input.Press(held, shift, control);
        _repeatAt = now + RepeatInterval;
    }
}
