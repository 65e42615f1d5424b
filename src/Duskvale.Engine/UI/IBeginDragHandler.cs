namespace Duskvale.Engine.UI;

/// <summary>Called when the pointer moved past the drag threshold while pressed on the widget.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData data);
}
