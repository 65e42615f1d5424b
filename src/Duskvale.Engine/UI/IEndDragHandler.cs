namespace Duskvale.Engine.UI;

/// <summary>Called when the button was released during a drag that began on the widget.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData data);
}
