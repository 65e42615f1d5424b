/*
 * Turns pointer events into two flags, hover and press, and colours a graphic from them. The flags
 * and the interactable switch feed a state that is computed on demand, the state picks a tint, and
 * ApplyTint writes that tint to the graphic. Nothing watches for changes, so code that alters an
 * input must call ApplyTint afterwards, and an override of the enable, disable or pointer methods
 * must call the base version to keep the tint in step.
 */
namespace Duskvale.Engine.UI;

/// <summary>
/// Base of the controls: tracks hover and press from pointer events and tints its
/// <see cref="TargetGraphic"/> with the colour of its state.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;

    public ColorBlock Colors = ColorBlock.Default;

    /// <summary>The graphic tinted by state; the object's own graphic when left empty.</summary>
    public Graphic? TargetGraphic;

    [NotCloned] private bool _hovered;
    [NotCloned] private bool _pressed;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            // A held press is dropped, but hover stays, so a control switched back on under the
            // pointer shows its hover colour at once.
            if (!value) _pressed = false;
            ApplyTint();
        }
    }

    public bool IsHovered => _hovered;
    public bool IsPressed => _pressed;

    public SelectionState State =>
        !_interactable ? SelectionState.Disabled :
        _pressed ? SelectionState.Pressed :
        _hovered ? SelectionState.Hover : SelectionState.Normal;

    public Color CurrentTint => State switch
    {
        SelectionState.Disabled => Colors.Disabled,
        SelectionState.Pressed => Colors.Pressed,
        SelectionState.Hover => Colors.Hover,
        _ => Colors.Normal,
    };

    protected override void OnEnable()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        ApplyTint();
    }

    protected override void OnDisable()
    {
        _hovered = _pressed = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData data) { _hovered = true; ApplyTint(); }

    /// <summary>
    /// The press flag survives leaving, so the pressed tint stays until the left button's release
    /// event arrives.
    /// </summary>
    public virtual void OnPointerExit(PointerEventData data) { _hovered = false; ApplyTint(); }

    public virtual void OnPointerDown(PointerEventData data)
    {
        if (data.Button != PointerButton.Left || !_interactable) return;
        _pressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData data)
    {
        if (data.Button != PointerButton.Left) return;
        _pressed = false;
        ApplyTint();
    }

    protected void ApplyTint()
    {
        if (TargetGraphic is { } g) g.Tint = CurrentTint;
    }
}
