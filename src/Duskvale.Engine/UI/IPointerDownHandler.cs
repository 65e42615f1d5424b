namespace Duskvale.Engine.UI;

/// <summary>Called when a pointer button went down over the widget.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData data);
}
