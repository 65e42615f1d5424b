using System.Numerics;

namespace Duskvale.Engine;

/// <summary>
/// A world's input: takes in what the devices reported (<see cref="State"/>) at the start of each
/// frame, so every component sees the same keys, buttons and axes for the whole frame, and a
/// press is "down" in exactly one frame. Named axes and buttons are configured here.
/// </summary>
public sealed class InputSystem : WorldSystem
{
    private const int KeyCount = InputState.KeyCount;

    /// <summary>Factor of the pointer axes "Mouse X" and "Mouse Y" on pixels: a look sensitivity of 15 turns 0.3 degrees per pixel.</summary>
    public const float PointerSensitivity = 0.02f;

    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly Dictionary<string, InputAxis> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, InputButton> _buttons = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknownAxes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknownButtons = new(StringComparer.Ordinal);
    private readonly List<string> _virtualNames = new();

    public InputSystem()
    {
        AddDefaultBindings();
    }

    /// <summary>Input runs before everything else in a frame.</summary>
    public override int Order => -1000;

    /// <summary>What the devices report; the desktop writes it, tests script it.</summary>
    public InputState State { get; } = new();

    /// <summary>Pointer movement this frame in pixels (y up).</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel notches this frame.</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public string TypedText { get; private set; } = "";

    public bool AnyKey { get; private set; }
    public bool AnyKeyDown { get; private set; }

    public static InputSystem Of(World world) => world.GetOrAddSystem<InputSystem>();

    public void AddAxis(InputAxis axis) => _axes[axis.Name] = axis;

    public void AddButton(InputButton button) => _buttons[button.Name] = button;

    public InputAxis? GetAxisDefinition(string name) => _axes.GetValueOrDefault(name);

    public InputButton? GetButtonDefinition(string name) => _buttons.GetValueOrDefault(name);

    public bool GetKey(KeyCode key) => (uint)key < KeyCount && _held[(int)key];
    public bool GetKeyDown(KeyCode key) => (uint)key < KeyCount && _down[(int)key];
    public bool GetKeyUp(KeyCode key) => (uint)key < KeyCount && _up[(int)key];

    /// <summary>The smoothed value of a named axis; 0 (and one log line) for an unknown name.</summary>
    public float GetAxis(string name)
    {
        if (_axes.TryGetValue(name, out var axis)) return axis.Value;
        if (State.VirtualAxes.TryGetValue(name, out float v)) return v;
        ReportUnknown(_unknownAxes, "axis", name);
        return 0f;
    }

    public float GetAxisRaw(string name)
    {
        if (_axes.TryGetValue(name, out var axis)) return axis.RawValue;
        if (State.VirtualAxes.TryGetValue(name, out float v)) return v;
        ReportUnknown(_unknownAxes, "axis", name);
        return 0f;
    }

    public bool GetButton(string name) => Button(name, 0);
    public bool GetButtonDown(string name) => Button(name, 1);
    public bool GetButtonUp(string name) => Button(name, 2);

    /// <summary>Takes in the devices' reports: the frame's keys, pointer and axes.</summary>
    protected internal override void OnFrameStart()
    {
        var s = State;
        bool any = false, anyDown = false;
        for (int i = 0; i < KeyCount; i++)
        {
            _down[i] = s.PendingDown[i];
            _up[i] = s.PendingUp[i];
            // A tap that began and ended between two frames still counts as held in this one.
            _held[i] = s.Held[i] || _down[i];
            s.PendingDown[i] = s.PendingUp[i] = false;
            any |= _held[i];
            anyDown |= _down[i];
        }
        AnyKey = any;
        AnyKeyDown = anyDown;

        MouseDelta = s.PendingMouseDelta;
        ScrollDelta = s.PendingScroll;
        s.PendingMouseDelta = Vector2.Zero;
        s.PendingScroll = 0f;
        TypedText = s.PendingText.Length == 0 ? "" : s.PendingText.ToString();
        s.PendingText.Clear();

        LatchVirtualButtons();

        float dt = World.Clock.UnscaledDeltaTime;
        foreach (var axis in _axes.Values) axis.Step(this, dt);

        // Escape always gives the pointer back to the person.
        if (_down[(int)KeyCode.Escape] && s.PointerCaptured) s.PointerCaptured = false;
    }

    private void LatchVirtualButtons()
    {
        var buttons = State.VirtualButtons;
        if (buttons.Count == 0) return;
        _virtualNames.Clear();
        foreach (var name in buttons.Keys) _virtualNames.Add(name);
        for (int i = 0; i < _virtualNames.Count; i++)
        {
            var b = buttons[_virtualNames[i]];
            b.FrameDown = b.PendingDown;
            b.FrameUp = b.PendingUp;
            b.FrameHeld = b.Held || b.PendingDown;
            b.PendingDown = b.PendingUp = false;
            buttons[_virtualNames[i]] = b;
        }
    }

    // which: 0 held, 1 down this frame, 2 up this frame.
    private bool Button(string name, int which)
    {
        bool known = false, result = false;
        if (_buttons.TryGetValue(name, out var button))
        {
            known = true;
            var keys = button.Keys;
            for (int i = 0; i < keys.Length && !result; i++)
                result = which == 0 ? GetKey(keys[i]) : which == 1 ? GetKeyDown(keys[i]) : GetKeyUp(keys[i]);
        }
        if (State.VirtualButtons.TryGetValue(name, out var v))
        {
            known = true;
            result |= which == 0 ? v.FrameHeld : which == 1 ? v.FrameDown : v.FrameUp;
        }
        if (!known) ReportUnknown(_unknownButtons, "button", name);
        return result;
    }

    // Once per name: a script asking every frame must not flood the log.
    private void ReportUnknown(HashSet<string> reported, string kind, string name)
    {
        if (reported.Add(name)) World.Logger.Error($"Input {kind} \"{name}\" is not set up");
    }

    private void AddDefaultBindings()
    {
        AddAxis(new InputAxis("Horizontal", AxisSource.Keys)
        { Positive = KeyCode.D, Negative = KeyCode.A, AltPositive = KeyCode.RightArrow, AltNegative = KeyCode.LeftArrow });
        AddAxis(new InputAxis("Vertical", AxisSource.Keys)
        { Positive = KeyCode.W, Negative = KeyCode.S, AltPositive = KeyCode.UpArrow, AltNegative = KeyCode.DownArrow });
        // Pointer axes: degrees-friendly units; a look sensitivity of 15 turns 0.3 degrees per pixel.
        AddAxis(new InputAxis("Mouse X", AxisSource.MouseX) { Sensitivity = PointerSensitivity });
        AddAxis(new InputAxis("Mouse Y", AxisSource.MouseY) { Sensitivity = PointerSensitivity });
        AddAxis(new InputAxis("Mouse ScrollWheel", AxisSource.ScrollWheel) { Sensitivity = 0.1f });

        AddButton(new InputButton("Fire1", KeyCode.Mouse0, KeyCode.LeftControl));
        AddButton(new InputButton("Fire2", KeyCode.Mouse1, KeyCode.LeftAlt));
        AddButton(new InputButton("Fire3", KeyCode.Mouse2));
        AddButton(new InputButton("Jump", KeyCode.Space));
        AddButton(new InputButton("Submit", KeyCode.Return, KeyCode.KeypadEnter));
        AddButton(new InputButton("Cancel", KeyCode.Escape));
        // Fed by the on-screen controls through virtual buttons and axes; known here so reading
        // them before any touch happened is not an error.
        AddButton(new InputButton("Touch Fire1"));
        State.SetVirtualAxis("Touch X", 0f);
        State.SetVirtualAxis("Touch Y", 0f);
    }
}
