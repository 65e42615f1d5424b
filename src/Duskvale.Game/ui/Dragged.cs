using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>What a drop received, found from the dragged object: an equipment slot, a shortcut, or a cell.</summary>
public readonly struct Dragged
{
    public readonly GUIItemEquipped? Slot;
    public readonly DropShortcut? Shortcut;
    public readonly GUIItemCollector? Cell;

    private Dragged(GUIItemEquipped? slot, DropShortcut? shortcut, GUIItemCollector? cell)
    {
        Slot = slot;
        Shortcut = shortcut;
        Cell = cell;
    }

    public static Dragged From(PointerEventData data)
    {
        var go = data.PointerDrag;
        if (go is null) return default;
        if (go.GetComponent<GUIItemEquipped>() is { } slot) return new Dragged(slot, null, null);
        if (go.GetComponent<DropShortcut>() is { } shortcut) return new Dragged(null, shortcut, null);
        var cell = go.GetComponent<ItemDragSource>() is { GUIItem: { } c } && c ? c : go.GetComponent<GUIItemCollector>();
        return new Dragged(null, null, cell && cell!.HasUnits ? cell : null);
    }

    /// <summary>The stack dragged, whichever kind of thing carries it.</summary>
    public ItemCollector? Stack =>
        Slot ? Slot!.CurrentItemCollector : Shortcut ? Shortcut!.CurrentStack : Cell ? Cell!.Item : null;

    public bool IsCellOf(string type) => Cell && Cell!.Type == type;
}
