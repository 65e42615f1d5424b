using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>A cell as a drop target: a slot's stack, another cell or a shortcut dropped on it.</summary>
public sealed class DropSwapItem : Component, IDropHandler
{
    public GUIItemCollector? GUIItem;

    public void OnDrop(PointerEventData data)
    {
        var cell = GUIItem ?? GetComponent<GUIItemCollector>();
        if (!cell || !cell!.HasUnits) return;
        var player = cell.Loader ? cell.Loader!.PlayerInventory : cell.currentInventory;
        var dragged = Dragged.From(data);
        if (dragged.Slot)
        {
            if (cell.Type != ItemCellType.Inventory || !cell.currentInventory) return;
            var inventory = cell.currentInventory!;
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

    private static bool IsTradeList(string type) => type is ItemCellType.Inventory or ItemCellType.Stock;
}
