using System.Numerics;

namespace Duskvale.Engine.UI;

/// <summary>
/// A bar with a handle whose place shows <see cref="Value"/> (0 to 1: left to right, or top to bottom
/// when <see cref="Vertical"/>); dragging or pressing along the bar moves it, and every change of the
/// value runs <see cref="OnValueChanged"/>. A scroll view follows its bars and keeps them in step.
/// </summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler
{
    private float _value;

    /// <summary>The handle, moved inside this bar's rectangle.</summary>
    public RectTransform? Handle;
    public bool Vertical;

    /// <summary>The handle's share of the bar's length.</summary>
    public float Size = 0.2f;

    public UiEvent<float> OnValueChanged = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    protected override void OnEnable()
    {
        base.OnEnable();
        PlaceHandle();
    }

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (data.Button == PointerButton.Left && Interactable) MoveTo(data.Position);
    }

    public void OnBeginDrag(PointerEventData data) { }

    public void OnDrag(PointerEventData data)
    {
        if (data.Button == PointerButton.Left && Interactable) MoveTo(data.Position);
    }

    /// <summary>Centres the handle on a screen point, as far as the bar allows.</summary>
    private void MoveTo(Vector2 screen)
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null || !rt.ScreenToLocal(screen, out var local)) return;
        var r = rt.Rect;
        float size = Mathx.Clamp01(Size);
        float along = Vertical ? (r.YMax - local.Y) / r.Height : (local.X - r.X) / r.Width;
        float travel = 1f - size;
        Value = travel <= 0 ? 0 : (along - size * 0.5f) / travel;
    }

    private void Set(float value, bool notify)
    {
        value = Mathx.Clamp01(float.IsNaN(value) ? 0 : value);
        if (value == _value) return;
        _value = value;
        PlaceHandle();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void PlaceHandle()
    {
        if (Handle is not { } h) return;
        float size = Mathx.Clamp01(Size);
        float start = _value * (1f - size);
        if (Vertical)
        {
            h.AnchorMin = new Vector2(0, 1 - start - size);
            h.AnchorMax = new Vector2(1, 1 - start);
        }
        else
        {
            h.AnchorMin = new Vector2(start, 0);
            h.AnchorMax = new Vector2(start + size, 1);
        }
        h.AnchoredPosition = Vector2.Zero;
        h.SizeDelta = Vector2.Zero;
    }
}
