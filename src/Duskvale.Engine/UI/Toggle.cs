namespace Duskvale.Engine.UI;

/// <summary>An on/off control; a click flips it. <see cref="Checkmark"/> shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    public Graphic? Checkmark;
    public UiEvent<bool> OnValueChanged = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without running the listeners (a screen restoring saved state).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowCheckmark();
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (data.Button != PointerButton.Left || !Interactable || !IsActiveAndEnabled) return;
        IsOn = !IsOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowCheckmark();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowCheckmark()
    {
        if (Checkmark is { } mark && mark.GameObject != GameObject) mark.GameObject.SetActive(_isOn);
    }
}
