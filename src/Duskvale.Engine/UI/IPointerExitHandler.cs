namespace Duskvale.Engine.UI;

/// <summary>Called when the pointer left the widget and its children.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData data);
}
