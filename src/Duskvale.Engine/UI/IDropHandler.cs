namespace Duskvale.Engine.UI;

/// <summary>Called when a drag ended over the widget (the dragged object is in PointerDrag).</summary>
public interface IDropHandler
{
    void OnDrop(PointerEventData data);
}
