using System.Numerics;

namespace Duskvale.Engine.UI;

/// <summary>
/// What a pointer event carries. One instance per button lives for the whole press, so handlers can
/// read where the press began and what is being dragged.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(PointerButton button) => Button = button;

    public PointerButton Button { get; }

    /// <summary>Screen pixels, from the top-left corner.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel turn this frame; positive scrolls up.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The front-most raycast target under the pointer.</summary>
    public GameObject? Hovered { get; internal set; }

    /// <summary>The object that took the press (down handler, else click handler).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object a drag started from (it or its parents handle drags).</summary>
    public GameObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    internal GameObject? ClickTarget;
    internal bool EligibleForClick;
    internal bool WasDown;

    internal void ResetPress()
    {
        PointerPress = null;
        PointerDrag = null;
        ClickTarget = null;
        Dragging = false;
        EligibleForClick = false;
    }
}
