namespace Duskvale.Engine.UI;

/// <summary>Called when the scroll wheel turned over the widget.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData data);
}
