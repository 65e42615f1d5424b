using System.Numerics;

namespace Duskvale.Engine.UI;

public sealed partial class UiSystem
{
    private readonly PointerEventData[] _pointers =
        { new(PointerButton.Left), new(PointerButton.Right), new(PointerButton.Middle) };
    private readonly bool[] _pressedOverUi = new bool[3];
    private List<GameObject> _hoverChain = new();
    private List<GameObject> _newChain = new();
    private readonly List<Component> _handlerTmp = new();
    private Vector2 _lastPointer;
    private bool _hasLastPointer;

    /// <summary>How far a pressed pointer moves, in screen pixels, before a drag begins.</summary>
    public float DragThreshold { get; set; } = 5f;

    /// <summary>The front-most raycast target under the pointer this frame.</summary>
    public GameObject? Hovered { get; private set; }

    /// <summary>The pointer is over a widget that catches it (or over an immediate-mode box or button).</summary>
    public bool IsPointerOverUi => Hovered is not null || IsOverGuiControl(Input.PointerPosition);

    /// <summary>A drag that began on a widget is under way.</summary>
    public bool IsDragging
    {
        get
        {
            foreach (var p in _pointers) if (p.Dragging) return true;
            return false;
        }
    }

    /// <summary>A button went down over the interface and is still held.</summary>
    public bool IsPressingUi => _pressedOverUi[0] || _pressedOverUi[1] || _pressedOverUi[2];

    /// <summary>What control code checks before turning the camera or firing.</summary>
    public bool PointerBlocked => IsPointerOverUi || IsDragging || IsPressingUi;

    public PointerEventData PointerData(PointerButton button) => _pointers[(int)button];

    private void ProcessPointer()
    {
        var pos = Input.PointerPosition;
        var delta = _hasLastPointer ? pos - _lastPointer : Vector2.Zero;
        _lastPointer = pos;
        _hasLastPointer = true;

        var hit = Raycast(pos);
        Hovered = hit;
        UpdateHover(hit);

        for (int b = 0; b < _pointers.Length; b++)
        {
            var data = _pointers[b];
            data.Position = pos;
            data.Delta = delta;
            data.Hovered = hit;
            data.ScrollDelta = 0;
            bool down = Input.IsHeld((PointerButton)b);
            if (down && !data.WasDown) Press(data, hit);
            else if (down) Move(data);
            else if (data.WasDown) Release(data, hit);
            data.WasDown = down;
            if (!down) _pressedOverUi[b] = false;
        }

        if (_scroll != 0 && hit is not null)
        {
            var data = _pointers[0];
            data.ScrollDelta = _scroll;
            Execute<IScrollHandler>(FindHandler<IScrollHandler>(hit), data, static (h, d) => h.OnScroll(d));
        }
    }

    private void Press(PointerEventData data, GameObject? hit)
    {
        data.ResetPress();
        data.PressPosition = data.Position;
        data.EligibleForClick = true;
        _pressedOverUi[(int)data.Button] = hit is not null || IsOverGuiControl(data.Position);

        var downTarget = FindHandler<IPointerDownHandler>(hit);
        var clickTarget = FindHandler<IPointerClickHandler>(hit);
        data.PointerPress = downTarget ?? clickTarget;
        data.ClickTarget = clickTarget;
        data.PointerDrag = FindHandler<IDragHandler>(hit) ?? FindHandler<IBeginDragHandler>(hit);

        // A press anywhere but on the focused field ends its edit; a field pressed takes the focus itself.
        if (data.Button == PointerButton.Left && FocusedInput is { } focused && FindHandler<InputField>(hit) != focused.GameObject)
            SetFocus(null);

        Execute<IPointerDownHandler>(downTarget, data, static (h, d) => h.OnPointerDown(d));
    }

    private void Move(PointerEventData data)
    {
        if (data.PointerDrag is null) return;
        if (!data.Dragging && Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold)
        {
            data.Dragging = true;
            data.EligibleForClick = false;
            Execute<IBeginDragHandler>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d));
        }
        if (data.Dragging && data.Delta != Vector2.Zero)
            Execute<IDragHandler>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
    }

    private void Release(PointerEventData data, GameObject? hit)
    {
        Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
        var clickNow = FindHandler<IPointerClickHandler>(hit);
        if (data.EligibleForClick && clickNow is not null && clickNow == data.ClickTarget)
            Execute<IPointerClickHandler>(clickNow, data, static (h, d) => h.OnPointerClick(d));
        if (data.Dragging)
        {
            Execute<IEndDragHandler>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
            Execute<IDropHandler>(FindHandler<IDropHandler>(hit), data, static (h, d) => h.OnDrop(d));
        }
        data.ResetPress();
    }

    /// <summary>
    /// Ends every drag under way without a drop: the sources hear their drag end, nothing under the
    /// pointer receives the dragged thing, and the release that follows clicks nothing.
    /// </summary>
    public bool CancelDrag()
    {
        bool cancelled = false;
        foreach (var data in _pointers)
        {
            if (!data.Dragging) continue;
            Execute<IEndDragHandler>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
            data.ResetPress();
            cancelled = true;
        }
        return cancelled;
    }

    /// <summary>Exit for the objects the pointer left, enter for the ones it reached, hit object and its parents.</summary>
    private void UpdateHover(GameObject? hit)
    {
        _newChain.Clear();
        for (var t = hit?.Transform; t is not null; t = t.Parent) _newChain.Add(t.GameObject);
        var data = _pointers[0];
        data.Hovered = hit;
        for (int i = 0; i < _hoverChain.Count; i++)
        {
            var old = _hoverChain[i];
            if (old && !_newChain.Contains(old)) Execute<IPointerExitHandler>(old, data, static (h, d) => h.OnPointerExit(d));
        }
        for (int i = _newChain.Count - 1; i >= 0; i--)
        {
            var now = _newChain[i];
            if (!_hoverChain.Contains(now)) Execute<IPointerEnterHandler>(now, data, static (h, d) => h.OnPointerEnter(d));
        }
        (_hoverChain, _newChain) = (_newChain, _hoverChain);
    }

    /// <summary>The hit object or its nearest parent with an enabled component of type T.</summary>
    private static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled && !comps[i].DestroyedFlag) return t.GameObject;
        }
        return null;
    }

    private void Execute<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (target is null || target.DestroyedFlag) return;
        int mark = _handlerTmp.Count;
        var comps = target.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T) _handlerTmp.Add(comps[i]);
        for (int i = mark; i < _handlerTmp.Count; i++)
        {
            var c = _handlerTmp[i];
            if (!c.IsActiveAndEnabled || c.DestroyedFlag) continue;
            try { call((c as T)!, data); }
            catch (Exception ex) { World.LogCallbackException(c, typeof(T).Name, ex); }
        }
        _handlerTmp.RemoveRange(mark, _handlerTmp.Count - mark);
    }
}
