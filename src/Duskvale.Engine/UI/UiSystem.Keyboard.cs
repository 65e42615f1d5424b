namespace Duskvale.Engine.UI;

public sealed partial class UiSystem
{
    private readonly List<char> _typed = new();
    private readonly List<UiKeyPress> _keys = new();
    private float _scroll;
    private readonly bool[] _heldBefore = new bool[3];
    private readonly bool[] _pressedNow = new bool[3];
    private readonly bool[] _releasedNow = new bool[3];

    /// <summary>The input field that gets typed characters, if any.</summary>
    public InputField? FocusedInput { get; private set; }

    /// <summary>Typing goes to the interface (a focused field), not to game controls.</summary>
    public bool WantsKeyboard => FocusedInput is not null || GuiFocusedControl is not null;

    /// <summary>Characters typed this frame.</summary>
    public IReadOnlyList<char> TypedThisFrame => _typed;

    /// <summary>Keys pressed this frame.</summary>
    public IReadOnlyList<UiKeyPress> KeysThisFrame => _keys;

    public bool KeyPressedThisFrame(UiKey key)
    {
        for (int i = 0; i < _keys.Count; i++) if (_keys[i].Key == key) return true;
        return false;
    }

    internal bool ButtonPressedThisFrame(PointerButton b) => _pressedNow[(int)b];
    internal bool ButtonReleasedThisFrame(PointerButton b) => _releasedNow[(int)b];

    /// <summary>Moves the keyboard focus; the field losing it reports the end of its edit.</summary>
    public void SetFocus(InputField? field)
    {
        if (FocusedInput == field) return;
        var old = FocusedInput;
        FocusedInput = field;
        if (field is not null) GuiFocusedControl = null;
        if (old) old!.OnFocusLost();
        field?.OnFocusGained();
    }

    /// <summary>Takes this frame's queued input, lays out, sends pointer events and routes the keys.</summary>
    public void ProcessInput()
    {
        FeedFromEngineInput();
        _typed.Clear(); _typed.AddRange(Input.Typed); Input.Typed.Clear();
        _keys.Clear(); _keys.AddRange(Input.Keys); Input.Keys.Clear();
        _scroll = Input.Scroll; Input.Scroll = 0;
        for (int b = 0; b < 3; b++)
        {
            bool held = Input.IsHeld((PointerButton)b);
            _pressedNow[b] = held && !_heldBefore[b];
            _releasedNow[b] = !held && _heldBefore[b];
            _heldBefore[b] = held;
        }

        Layout();
        ProcessPointer();
        RouteKeyboard();
    }

    private readonly List<InputField> _fieldsTmp = new();

    /// <summary>Focuses the field after (or before) this one in drawing order, wrapping round.</summary>
    internal void FocusNextField(InputField from, bool backwards)
    {
        _fieldsTmp.Clear();
        for (int i = 0; i < _draw.Count; i++)
        {
            var f = _draw[i].Graphic.GetComponent<InputField>();
            if (f is not null && f.Interactable && f.IsActiveAndEnabled && !_fieldsTmp.Contains(f)) _fieldsTmp.Add(f);
        }
        int at = _fieldsTmp.IndexOf(from);
        if (at < 0 || _fieldsTmp.Count < 2) return;
        int n = _fieldsTmp.Count;
        SetFocus(_fieldsTmp[(at + (backwards ? n - 1 : 1)) % n]);
    }

    private void RouteKeyboard()
    {
        var field = FocusedInput;
        if (field is null) return;
        if (!field || !field.IsActiveAndEnabled) { FocusedInput = null; return; }
        if (_typed.Count > 0) field.HandleTyped(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_typed));
        for (int i = 0; i < _keys.Count && FocusedInput == field; i++) field.HandleKey(_keys[i]);
    }
}
