using System.Numerics;

namespace Duskvale.Engine.UI;

/// <summary>
/// A one-line (or multi-line) text entry. A press on it takes the keyboard focus; typed characters
/// and editing keys reach the focused field only. Return submits a single line (<see cref="OnSubmit"/>
/// then <see cref="OnEndEdit"/>); Escape, a press elsewhere or disabling the field ends the edit.
/// Tab moves the focus to the next field on the screen (Shift+Tab to the one before).
/// Passwords and pins show as <see cref="MaskChar"/>.
/// </summary>
public sealed class InputField : Selectable
{
    public TextEditBuffer Buffer = new();

    /// <summary>Shows the (masked) text; rich text is switched off on it.</summary>
    public Text? TextComponent;

    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder;

    public char MaskChar = '*';

    public UiEvent<string> OnValueChanged = new();
    public UiEvent<string> OnEndEdit = new();
    public UiEvent<string> OnSubmit = new();

    /// <summary>How far the shown text is shifted left so the caret stays in the box.</summary>
    [NotCloned] public float ScrollX;

    [NotCloned] private string? _mask;

    public string Text
    {
        get => Buffer.Text;
        set
        {
            string before = Buffer.Text;
            Buffer.Text = value;
            Refresh();
            if (Buffer.Text != before) OnValueChanged.Invoke(Buffer.Text);
        }
    }

    public int CharacterLimit
    {
        get => Buffer.CharacterLimit;
        set => Buffer.CharacterLimit = value;
    }

    public ContentType ContentType
    {
        get => Buffer.ContentType;
        set { Buffer.ContentType = value; Refresh(); }
    }

    public bool IsFocused => World?.GetSystem<UiSystem>()?.FocusedInput == this;

    /// <summary>The text as shown: mask characters for passwords and pins.</summary>
    public string DisplayText
    {
        get
        {
            if (!Buffer.IsMasked) return Buffer.Text;
            if (_mask is null || _mask.Length != Buffer.Length || (_mask.Length > 0 && _mask[0] != MaskChar)) _mask = new string(MaskChar, Buffer.Length);
            return _mask;
        }
    }

    /// <summary>Takes the keyboard focus, with the caret at the end.</summary>
    public void Focus()
    {
        if (!Interactable || World is null) return;
        World.GetOrAddSystem<UiSystem>().SetFocus(this);
    }

    /// <summary>Gives the focus up and reports the end of the edit.</summary>
    public void Unfocus()
    {
        if (IsFocused) World!.GetSystem<UiSystem>()!.SetFocus(null);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected override void OnDisable()
    {
        Unfocus();
        base.OnDisable();
    }

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (data.Button != PointerButton.Left || !Interactable) return;
        Focus();
        Buffer.SetCaret(IndexAtScreenPoint(data.Position));
        KeepCaretVisible();
    }

    internal void OnFocusGained() => Buffer.SetCaret(Buffer.Length);

    internal void OnFocusLost() => OnEndEdit.Invoke(Buffer.Text);

    internal void HandleTyped(ReadOnlySpan<char> chars)
    {
        if (!Interactable || chars.IsEmpty) return;
        if (Buffer.Type(chars)) Changed();
    }

    internal void HandleKey(in UiKeyPress key)
    {
        if (!Interactable) return;
        if (key.Key == UiKey.Tab && !key.Control)
        {
            World?.GetSystem<UiSystem>()?.FocusNextField(this, backwards: key.Shift);
            return;
        }
        switch (Buffer.Press(key, World?.App.Clipboard))
        {
            case EditResult.Changed: Changed(); break;
            case EditResult.Moved: KeepCaretVisible(); break;
            case EditResult.Submit:
                OnSubmit.Invoke(Buffer.Text);
                Unfocus();
                break;
            case EditResult.Cancel:
                Unfocus();
                break;
        }
    }

    /// <summary>The caret's x in the text box (after <see cref="ScrollX"/>), in canvas units.</summary>
    public float CaretOffset(int index) => OffsetOf(index) - ScrollX;

    private void Changed()
    {
        Refresh();
        OnValueChanged.Invoke(Buffer.Text);
    }

    private void Refresh()
    {
        if (TextComponent is { } t)
        {
            t.RichText = false;
            t.Wrap = Buffer.MultiLine;
            t.Content = DisplayText;
        }
        if (Placeholder is { } p && p.GameObject != GameObject) p.GameObject.SetActive(Buffer.Length == 0);
        KeepCaretVisible();
    }

    private float OffsetOf(int index)
    {
        if (TextComponent is not { } t) return 0;
        var m = UiSystem.MeasurerFor(World);
        var shown = DisplayText.AsSpan();
        index = Math.Clamp(index, 0, shown.Length);
        float width = t.RectTransform.Rect.Width;
        float all = m.Measure(shown, t.FontSize);
        float x0 = all < width ? (width - all) * ((int)t.Alignment % 3) * 0.5f : 0;
        return x0 + m.Measure(shown[..index], t.FontSize);
    }

    private void KeepCaretVisible()
    {
        if (TextComponent is not { } t) return;
        float width = t.RectTransform.Rect.Width;
        float caret = OffsetOf(Buffer.Caret);
        if (caret - ScrollX > width) ScrollX = caret - width;
        if (caret - ScrollX < 0) ScrollX = caret;
        if (ScrollX < 0) ScrollX = 0;
    }

    private int IndexAtScreenPoint(Vector2 screen)
    {
        if (TextComponent is not { } t || !t.RectTransform.ScreenToLocal(screen, out var local)) return Buffer.Length;
        float x = local.X - t.RectTransform.Rect.X + ScrollX;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i <= Buffer.Length; i++)
        {
            float d = MathF.Abs(OffsetOf(i) - x);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }
}
