namespace Duskvale.Engine.UI;

/// <summary>Called when press and release both happened over this widget, without a drag between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData data);
}
