/*
 * Resolves a drop on an occupied cell by the pair of list types involved: equip or unequip, pick
 * up, drop to the ground, or swap. OnDrop performs the move, while Accepts answers beforehand
 * whether a drag would be taken. OnDrop does not call Accepts, so a rule changed in one must be
 * matched in the other.
 */
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>A cell as a drop target: a slot's stack, another cell or a shortcut dropped on it.</summary>
public sealed class DropSwapItem : Component, IDropHandler, IDropTarget
{
    public GUIItemCollector? GUIItem;

    public void OnDrop(PointerEventData data)
    {
        var cell = GUIItem ?? GetComponent<GUIItemCollector>();
        if (!cell || !cell!.HasUnits) return;
        // Only the swap uses this; without a loader, the cell's own inventory stands in.
        var player = cell.Loader ? cell.Loader!.PlayerInventory : cell.currentInventory;
        var dragged = Dragged.From(data);
        if (dragged.Slot)
        {
            if (cell.Type != ItemCellType.Inventory || !cell.currentInventory) return;
            var inventory = cell.currentInventory!;
            // The cell's stack is tried on the dragged slot's tag first; only when that returns
            // false is the slot's stack unequipped.
            if (!inventory.EquipItemToStickerByCollector(cell.Item, dragged.Slot!.Tag)) inventory.UnEquipItem(dragged.Slot.CurrentItemCollector);
        }
        else if (dragged.Cell && dragged.Cell != cell)
        {
            var source = dragged.Cell!;
            if (cell.Type == ItemCellType.Inventory && source.Type == ItemCellType.Ground) InventoryDrops.PickUp(cell.currentInventory, source.Item);
            else if (cell.Type == ItemCellType.Ground && source.Type == ItemCellType.Inventory) InventoryDrops.DropWhole(source);
            else if (IsTradeList(cell.Type) && IsTradeList(source.Type)) ItemMoves.Swap(source, cell, player);
        }
    }

    /// <summary>A slot onto a player's cell, a ground item onto the player's list and back, or a swap between the lists.</summary>
    public bool Accepts(in Dragged dragged)
    {
        var cell = GUIItem ?? GetComponent<GUIItemCollector>();
        if (!cell || !cell!.HasUnits) return false;
        if (dragged.Slot) return cell.Type == ItemCellType.Inventory && cell.currentInventory;
        // A dragged shortcut carries no Cell, so it ends here as false.
        if (!dragged.Cell || dragged.Cell == cell) return false;
        string from = dragged.Cell!.Type, to = cell.Type;
        // Ground onto Stock fails both tests; Inventory onto Inventory passes as a swap.
        return (to == ItemCellType.Inventory && from == ItemCellType.Ground) || (to == ItemCellType.Ground && from == ItemCellType.Inventory)
            || (IsTradeList(to) && IsTradeList(from));
    }

    private static bool IsTradeList(string type) => type is ItemCellType.Inventory or ItemCellType.Stock;
}
