namespace Duskvale.Engine.UI;

/// <summary>Called when the pointer moved during a drag that began on the widget.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData data);
}
