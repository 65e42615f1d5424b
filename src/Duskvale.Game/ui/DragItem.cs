namespace Duskvale.Game.UI;

/// <summary>Drags a list cell's stack.</summary>
public sealed class DragItem : ItemDragSource
{
    public override ItemCollector? DraggedStack => Cell is { HasUnits: true } cell ? cell.Item : null;

    // A cell cloned from the list's template carries its own cell, not the template's.
    private GUIItemCollector? Cell => GUIItem ? GUIItem : GetComponent<GUIItemCollector>();
}
