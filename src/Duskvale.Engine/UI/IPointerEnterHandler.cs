namespace Duskvale.Engine.UI;

/// <summary>Called when the pointer moved onto the widget (or onto one of its children).</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData data);
}
