namespace Duskvale.Game.UI;

/// <summary>Drags a list cell's stack.</summary>
public sealed class DragItem : ItemDragSource
{
    public override ItemCollector? DraggedStack => GUIItem && GUIItem!.HasUnits ? GUIItem.Item : null;
}
