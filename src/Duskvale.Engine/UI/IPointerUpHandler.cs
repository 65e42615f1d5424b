namespace Duskvale.Engine.UI;

/// <summary>Called when the button pressed over the widget was released, wherever the pointer is.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData data);
}
